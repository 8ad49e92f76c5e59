using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>A widget's place: its centre and size in canvas units, the centre relative to the parent.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public Vector2 Size => new(W, H);
}

/// <summary>Small helpers that make the scene's widgets; positions are centres on the 1080 x 1920 canvas, relative to the parent.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#1F2A44");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#FF7A45");
    public static readonly Color Good = Color.FromHex("#2EC27E");
    public static readonly Color Sky = Color.FromHex("#3D7BFF");
    public static readonly Color Shade = new(0.07f, 0.09f, 0.16f, 0.55f);
    /// <summary>The heads-up display's and the bars' backing: nearly solid, so the 3D scene does not show through it.</summary>
    public static readonly Color Plate = new(0.12f, 0.15f, 0.26f, 0.92f);

    public static GameObject Node(Scene scene, Transform? parent, string name, float x, float y)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    public static GameObject Canvas(Scene scene, string name, int sortOrder)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.Transform.LocalPosition = Vector3.Zero;
        return go;
    }

    /// <summary>An empty group at the canvas origin, so its children are placed in canvas coordinates.</summary>
    public static GameObject Group(Scene scene, Transform parent, string name) => scene.CreateObject(name, parent);

    public static Image Box(Scene scene, Transform parent, string name, UiRect r, Color color, float radius = 0)
    {
        var go = Node(scene, parent, name, r.X, r.Y);
        var img = go.AddComponent<Image>();
        img.Size = r.Size;
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Image Icon(Scene scene, Transform parent, string name, float x, float y, float size, Texture sprite, Color? tint = null)
    {
        var img = Box(scene, parent, name, new(x, y, size, size), tint ?? Color.White);
        img.Sprite = sprite;
        return img;
    }

    public static Label Text(Scene scene, Transform parent, string name, UiRect r, string text, float size, Color color, bool bold = false, HAlign align = HAlign.Center)
    {
        var go = Node(scene, parent, name, r.X, r.Y);
        var l = go.AddComponent<Label>();
        l.Size = r.Size;
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.HAlign = align;
        return l;
    }

    public static Button Button(Scene scene, Transform parent, string name, UiRect r, string caption, Color color, Action? onClick = null, float fontSize = 56)
    {
        var img = Box(scene, parent, name, r, color, MathF.Min(r.H / 2, 44));
        var b = img.GameObject.AddComponent<Button>();
        b.Size = img.Size;
        if (caption.Length > 0)
        {
            Text(scene, img.Transform, "Text", new(0, 0, r.W - 24, r.H), caption, fontSize, Paper, bold: true);
        }
        if (onClick != null)
        {
            b.AddListener(onClick);
        }
        return b;
    }
}
