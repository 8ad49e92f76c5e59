namespace Velorin.Engine;

/// <summary>Named colour and texture properties ("_Color", "_Color_Fog", "_MainTex", ...). Every renderer holds its own copy.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    // A copy shares its tables with the material it came from until either of them writes to one,
    // so the hundred copies a part makes cost nothing until a colour changes.
    private Dictionary<string, Color> colors;
    private Dictionary<string, Texture?> textures;
    private bool shared;

    public Material()
    {
        colors = [];
        textures = [];
    }

    private Material(Material of)
    {
        colors = of.colors;
        textures = of.textures;
        shared = of.shared = true;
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

    public void SetColor(string name, Color c)
    {
        Own();
        colors[name] = c;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? t)
    {
        Own();
        textures[name] = t;
    }

    private void Own()
    {
        if (shared)
        {
            colors = new Dictionary<string, Color>(colors);
            textures = new Dictionary<string, Texture?>(textures);
            shared = false;
        }
    }

    public Material Copy() => new(this);
}
