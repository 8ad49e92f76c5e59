using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>A link button: its icon and caption, the address it opens (for its visibility) and the action that opens it.</summary>
    internal readonly record struct Link(string Name, Texture Icon, string Caption, string Address, Action Open);

    private const float LinkWidth = 440, LinkHeight = 110, LinkGap = 50, LinksY = 1645;

    private static readonly Texture GlobeIcon = Art.Icon("globe", 96, static (u, v) =>
    {
        const float r = 0.7f, w = 0.09f;
        var rim = MathF.Abs(Art.Circle(u, v, 0, 0, r)) - w;
        // A meridian: an upright ellipse through the poles, and the equator.
        var k = MathF.Sqrt(u * u / (0.32f * 0.32f) + v * v / (r * r));
        var meridian = MathF.Abs(k - 1) * 0.32f - w;
        var equator = Art.Capsule(u, v, -r, 0, r, 0, w);
        return MathF.Min(rim, MathF.Min(meridian, equator));
    }, Color.White);

    private static readonly Texture ShieldIcon = Art.Icon("shield", 96, static (u, v) =>
    {
        var shield = Art.Polygon(u, v, [0f, -0.78f, 0.62f, -0.2f, 0.62f, 0.58f, 0f, 0.78f, -0.62f, 0.58f, -0.62f, -0.2f]) - 0.05f;
        var tick = MathF.Min(Art.Capsule(u, v, -0.27f, 0.02f, -0.06f, -0.2f, 0.08f), Art.Capsule(u, v, -0.06f, -0.2f, 0.3f, 0.24f, 0.08f));
        return MathF.Max(shield, -tick);
    }, Color.White);

    /// <summary>The settings panel's links under the camera card: the game's web page and its privacy page.</summary>
    private static OpenURL BuildSettingsLinks(Scene scene, Transform panel, AudioSource? click)
    {
        var row = UiKit.Group(scene, panel, "Links");
        var links = row.AddComponent<OpenURL>();
        links.website = Tuning.WebSiteUrl;
        links.sozlesme = Tuning.PrivacyUrl;
        Action Clicked(Action open) => () =>
        {
            click?.PlayOneShot(Sounds.Click);
            open();
        };
        LinkRow(scene, row.Transform, LinksY,
        [
            new("Website Link", GlobeIcon, "WEBSITE", links.website, Clicked(links.WebSiteURL)),
            new("Privacy Link", ShieldIcon, "PRIVACY", links.sozlesme, Clicked(links.SozlesmeURL)),
        ]);
        return links;
    }

    /// <summary>
    /// The links as pills side by side, centred on the canvas. A link without an address gets its
    /// button hidden and no room, so no control leads nowhere.
    /// </summary>
    internal static List<Button> LinkRow(Scene scene, Transform parent, float y, IReadOnlyList<Link> links)
    {
        var shown = links.Count(l => l.Address.Length > 0);
        var x = UiSystem.CanvasWidth / 2 - (shown * LinkWidth + (shown - 1) * LinkGap) / 2 + LinkWidth / 2;
        var buttons = new List<Button>();
        foreach (var link in links)
        {
            var b = IconPill(scene, parent, link.Name, new(x, y, LinkWidth, LinkHeight), link.Icon, link.Caption, UiKit.Shade, link.Open, 44);
            if (link.Address.Length > 0)
            {
                x += LinkWidth + LinkGap;
            }
            else
            {
                b.GameObject.SetActive(false);
            }
            buttons.Add(b);
        }
        return buttons;
    }
}
