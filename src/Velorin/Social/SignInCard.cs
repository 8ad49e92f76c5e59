using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Social;

/// <summary>
/// The sign-in's own screen over the game, on an overlay canvas above the panels: it asks the
/// player's name (the embedded sign-in) or shows the device code and the address to enter it at
/// (the web sign-in), or a line on its own. Its buttons run on the main thread like any control;
/// Escape is its CANCEL (or its OK when it shows only a line). The widgets are made on first use.
/// </summary>
/// <remarks>
/// The object names are what the built-in autoplayer looks for. A callback runs after the card has
/// closed, so it may open the card again.
/// </remarks>
public sealed class SignInCard(Scene scene)
{
    public const string CanvasName = "Sign In Card", NameFieldName = "Sign In Name", OkName = "Sign In OK", CancelName = "Sign In Cancel",
        OpenPageName = "Sign In Open Page";
    public const int SortOrder = 900;
    public const int NameLimit = 25;

    private enum Mode { Closed, Name, Code, Note }

    private static readonly Color Muted = UiKit.Ink.WithAlpha(0.6f);
    private static readonly Color Well = Color.FromHex("#F1F4FA");
    private static readonly Color Neutral = Color.FromHex("#E6EAF2");
    private static readonly Color Warn = Color.FromHex("#E5484D");

    private static readonly Texture PersonIcon = Art.Icon("sign-in person", 128, Art.Person, Color.White);

    private static readonly Texture NoteIcon = Art.Icon("sign-in note", 128, static (u, v) =>
        MathF.Min(Art.Capsule(u, v, 0, 0.12f, 0, 0.58f, 0.13f), Art.Circle(u, v, 0, -0.5f, 0.14f)), Color.White);

    private readonly Scene scene = scene;
    private Parts? parts;
    private Mode mode;
    private Action<string>? onName;
    private Action? onEnd;

    public bool Showing => mode != Mode.Closed;

    /// <summary>What the card shows now, for whoever needs to read it without drawing it.</summary>
    public string? Code { get; private set; }
    public Uri? Address { get; private set; }
    public string? Message { get; private set; }

    /// <summary>
    /// Asks for a display name; <paramref name="onName"/> gets the text as typed (OK, or Enter in
    /// the field) and the card stays up until its owner closes it; <paramref name="onCancel"/> runs
    /// when the player closes the card.
    /// </summary>
    public void AskName(string suggested, Action<string> onName, Action onCancel)
    {
        var p = Open(Mode.Name, onCancel);
        this.onName = onName;
        p.Field.Text = suggested.Length > NameLimit ? suggested[..NameLimit] : suggested;
        scene.Ui.Focus(p.Field);
    }

    /// <summary>Shows the code to enter at <paramref name="address"/>, which the card can open in the browser; <paramref name="onCancel"/> when the player gives up.</summary>
    public void ShowCode(string userCode, Uri address, Action onCancel)
    {
        var p = Open(Mode.Code, onCancel);
        Code = userCode;
        Address = address;
        p.Code.Text = userCode;
        p.Address.Text = address.OriginalString;
    }

    /// <summary>
    /// A short line on the card. While it asks a name the line sits under the field ("too short")
    /// and the card goes on waiting. Otherwise the card shows the line alone with an OK that closes
    /// it and then runs the flow's end: <paramref name="onDismiss"/> when given, else the cancel of
    /// the code shown before (so a "code expired" ends the attempt when the player has read it).
    /// </summary>
    public void ShowMessage(string message, Action? onDismiss = null)
    {
        if (mode == Mode.Name)
        {
            Message = message;
            Layout();
            scene.Ui.Focus(parts!.Field);
            return;
        }
        var end = onDismiss ?? onEnd;
        Open(Mode.Note, end);
        Message = message;
        Layout();
    }

    /// <summary>Hides the card; the callbacks it held are dropped, not run.</summary>
    public void Close()
    {
        mode = Mode.Closed;
        onName = null;
        onEnd = null;
        Code = null;
        Address = null;
        Message = null;
        if (parts != null)
        {
            if (scene.Ui.Focused == parts.Field)
            {
                // Ends the edit; the field's handler ignores it now that the card is closed.
                scene.Ui.Focus(null);
            }
            parts.Root.SetActive(false);
        }
    }

    private Parts Open(Mode next, Action? end)
    {
        Close();
        parts ??= Build();
        mode = next;
        onEnd = end;
        parts.Root.SetActive(true);
        Layout();
        return parts;
    }

    /// <summary>OK: the name as typed while asking one, else the card's end.</summary>
    private void Ok()
    {
        if (mode == Mode.Name)
        {
            onName?.Invoke(parts!.Field.Text);
        }
        else if (mode == Mode.Note)
        {
            End();
        }
    }

    /// <summary>CANCEL, Escape, and the OK under a lone line: close, then run the flow's end.</summary>
    private void End()
    {
        var end = onEnd;
        Close();
        end?.Invoke();
    }

    private void OpenPage()
    {
        if (Address is not { } address)
        {
            return;
        }
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp)
        {
            scene.Log.Warning($"Sign-in page not opened: only web addresses are opened, not '{address.Scheme}:'.");
            return;
        }
        scene.Platform.Urls.Open(address.AbsoluteUri);
    }

    /// <summary>Per frame while shown: Escape, Enter in the field, the field's focus ring.</summary>
    private void Frame()
    {
        var p = parts!;
        p.FieldRing.OutlineColor = p.Field.Focused ? UiKit.Sky : Neutral;
        if (scene.Input.KeyPressed(Key.Escape) && scene.Platform.Ads is not IFullScreenAds { CardShowing: true })
        {
            End();
        }
    }

    // The field ends its edit on Enter and on a click elsewhere; only Enter submits (the click may be CANCEL).
    private void FieldDone()
    {
        if (mode == Mode.Name && (scene.Input.Typed.Contains('\n') || scene.Input.Typed.Contains('\r')))
        {
            Ok();
        }
    }

    private sealed record Parts(GameObject Root, Image Card, Image Badge, Image BadgeIcon, Label Heading, Label Line,
        Image FieldRing, InputField Field, Label Address, Image CodeWell, Label Code, Label Note,
        Button OkButton, Button CancelButton, Button OpenButton);

    private Parts Build()
    {
        var root = scene.CreateObject(CanvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        root.AddComponent<SignInCardDriver>().frame = Frame;
        var t = root.Transform;
        UiKit.Box(scene, t, "Dim", new(540, 960, UiSystem.CanvasWidth, UiSystem.CanvasHeight), new Color(0.04f, 0.05f, 0.1f, 0.72f)).BlocksPointer = true;
        var card = UiKit.Box(scene, t, "Card", new(540, 960, 860, 800), UiKit.Paper, 60);
        card.BlocksPointer = true;
        var c = card.Transform;
        var badge = UiKit.Box(scene, c, "Badge", new(0, 0, 150, 150), UiKit.Sky, 75);
        badge.OutlineWidth = 10;
        badge.OutlineColor = UiKit.Paper;
        var badgeIcon = UiKit.Icon(scene, badge.Transform, "Icon", 0, 0, 78, PersonIcon);
        var heading = UiKit.Text(scene, c, "Heading", new(0, 0, 760, 80), "SIGN IN", 68, UiKit.Ink, bold: true);
        var line = UiKit.Text(scene, c, "Line", new(0, 0, 760, 50), "", 38, Muted);

        var ring = UiKit.Box(scene, c, "Field Ring", new(0, 0, 712, 132), Well, 22);
        ring.OutlineWidth = 4;
        var fieldObject = UiKit.Node(scene, c, NameFieldName, 0, 0);
        var field = fieldObject.AddComponent<InputField>();
        field.Size = new Vector2(700, 120);
        field.CharacterLimit = NameLimit;
        field.Placeholder = "Your name";
        field.FontSize = 50;
        field.TextColor = UiKit.Ink;
        field.BackColor = Well;
        field.OnEndEdit(_ => FieldDone());

        var address = UiKit.Text(scene, c, "Address", new(0, 0, 760, 56), "", 40, UiKit.Sky, bold: true);
        address.ShrinkToFit = true;
        var well = UiKit.Box(scene, c, "Code Well", new(0, 0, 660, 190), Well, 36);
        var code = UiKit.Text(scene, well.Transform, "Code", new(0, 0, 620, 170), "", 112, UiKit.Ink, bold: true);
        code.ShrinkToFit = true;
        var note = UiKit.Text(scene, c, "Note", new(0, 0, 760, 100), "", 38, Warn);

        var ok = UiKit.Button(scene, c, OkName, new(0, 0, 340, 124), "OK", UiKit.Good, Ok, 52);
        ok.IsDefault = true;
        var cancel = UiKit.Button(scene, c, CancelName, new(0, 0, 340, 124), "CANCEL", Neutral, End, 48);
        cancel.Caption!.Color = UiKit.Ink.WithAlpha(0.75f);
        var open = UiKit.Button(scene, c, OpenPageName, new(0, 0, 340, 124), "OPEN PAGE", UiKit.Sky, OpenPage, 46);
        open.IsDefault = true;
        root.SetActive(false);
        return new Parts(root, card, badge, badgeIcon, heading, line, ring, field, address, well, code, note, ok, cancel, open);
    }

    /// <summary>Places the parts of the current mode, from the card's top down; the others are hidden.</summary>
    private void Layout()
    {
        var p = parts!;
        var name = mode == Mode.Name;
        var codeMode = mode == Mode.Code;
        var noteMode = mode == Mode.Note;
        var height = mode switch { Mode.Name => 780f, Mode.Code => 920f, _ => 620f };
        p.Card.Size = new Vector2(860, height);
        var top = -height / 2;
        Place(p.Badge.GameObject, 0, top);
        p.BadgeIcon.Sprite = noteMode ? NoteIcon : PersonIcon;
        p.Badge.Color = noteMode ? UiKit.Accent : UiKit.Sky;
        Place(p.Heading.GameObject, 0, top + 150);
        p.Line.Text = codeMode ? "Open this page and enter the code" : "Choose the name other players see";
        Place(p.Line.GameObject, 0, top + 225, show: !noteMode);

        Place(p.FieldRing.GameObject, 0, top + 360, show: name);
        Place(p.Field.GameObject, 0, top + 360, show: name);
        Place(p.Address.GameObject, 0, top + 300, show: codeMode);
        Place(p.CodeWell.GameObject, 0, top + 470, show: codeMode);

        p.Note.Text = Message ?? "";
        p.Note.Color = noteMode ? UiKit.Ink : Warn;
        p.Note.FontSize = noteMode ? 44 : 36;
        Place(p.Note.GameObject, 0, noteMode ? top + 300 : name ? top + 475 : top + 620, show: Message != null);

        var buttons = height / 2 - 120;
        Place(p.OkButton.GameObject, noteMode ? 0 : 190, buttons, show: !codeMode);
        Place(p.CancelButton.GameObject, -190, buttons, show: !noteMode);
        Place(p.OpenButton.GameObject, 190, buttons, show: codeMode);
    }

    private static void Place(GameObject o, float x, float y, bool show = true)
    {
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.SetActive(show);
    }
}

/// <summary>Runs the card's per-frame checks while it shows, on the scene's frame (paused game included).</summary>
internal sealed class SignInCardDriver : Component
{
    public Action? frame;

    public override void Update() => frame?.Invoke();
}
