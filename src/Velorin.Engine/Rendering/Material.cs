namespace Velorin.Engine;

/// <summary>Named colour and texture properties ("_Color", "_Color_Fog", "_MainTex", ...). Every renderer holds its own copy.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, Color> colors;
    private readonly Dictionary<string, Texture?> textures;

    public Material()
    {
        colors = [];
        textures = [];
    }

    private Material(Material of)
    {
        colors = new Dictionary<string, Color>(of.colors);
        textures = new Dictionary<string, Texture?>(of.textures);
        Gloss = of.Gloss;
        Unlit = of.Unlit;
    }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>How much the surface shines back the light, 0 to 1.</summary>
    public float Gloss { get; set; } = 0.3f;

    /// <summary>Light of its own: emissive parts ignore the lamp.</summary>
    public bool Unlit { get; set; }

    public bool HasColor(string name) => colors.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color c) => colors[name] = c;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? t) => textures[name] = t;

    public Material Copy() => new(this);
}
