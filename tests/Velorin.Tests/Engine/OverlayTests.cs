/*
 * Checks how overlay canvases behave above ordinary screens: drawing order, pointer hits, stacking
 * and the game's run tap. RewardOverlay builds a canvas whose panel starts hidden, and the tests
 * show or hide that panel while the canvas object stays active. An overlay counts only while
 * something on it is shown; then it lies above every ordinary canvas, whatever the sort orders,
 * and keeps the pointer from what is below, even beside its own widgets.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Tests.Game;

namespace Velorin.Tests.Engine;

public class OverlayTests
{
    /// <summary>
    /// The centre of the claim button, which spans x 390 to 690 and y 1140 to 1260.
    /// </summary>
    private static readonly Vector2 ClaimAt = new(540, 1200);
    /// <summary>
    /// Outside the backdrop too, which begins at y 560, but still over the full-size button that
    /// the first test puts below.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(300, 400);

    private static T Widget<T>(Scene scene, string name, Transform parent, Vector2 at, Vector2 size) where T : Widget, new()
    {
        var go = scene.CreateObject(name, parent);
        // Local to the parent, so the positions given are canvas positions only while the parents
        // stay at the origin.
        go.Transform.LocalPosition = new Vector3(at, 0);
        var w = go.AddComponent<T>();
        w.Size = size;
        return w;
    }

    /// <summary>An overlay canvas holding one hidden reward panel: a backdrop and a claim button.</summary>
    private static (GameObject Panel, Button Claim) RewardOverlay(Scene scene, int sortOrder = 0)
    {
        // Each call makes its own root and canvas, so two overlays can be ordered and shown
        // independently.
        var root = scene.CreateObject("Overlays");
        var canvas = root.AddComponent<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = sortOrder;
        var panel = scene.CreateObject("Reward Panel", root.Transform);
        Widget<Image>(scene, "backdrop", panel.Transform, new Vector2(540, 960), new Vector2(800, 800));
        var claim = Widget<Button>(scene, "claim", panel.Transform, ClaimAt, new Vector2(300, 120));
        panel.SetActive(false);
        return (panel, claim);
    }

    /// <summary>
    /// Press and release come in separate frames, both at the same point.
    /// </summary>
    private static void Click(Scene scene, Vector2 at)
    {
        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, at));
        scene.Step(TestScenes.Frame);
        scene.Input.AddTouch(new Touch(0, TouchPhase.Ended, at));
        scene.Step(TestScenes.Frame);
    }

    [Fact]
    public void A_shown_overlay_draws_last_takes_the_pointer_and_shields_everything_below()
    {
        var scene = TestScenes.Empty();
        var screen = scene.CreateObject("Screen");
        screen.AddComponent<Canvas>().SortOrder = 100; // a higher order than the overlay's: the layer still wins
        var under = Widget<Button>(scene, "under", screen.Transform, new Vector2(540, 960), new Vector2(1080, 1920));
        var (panel, claim) = RewardOverlay(scene);
        var clicks = new List<string>();
        under.AddListener(() => clicks.Add("under"));
        claim.AddListener(() => clicks.Add("claim"));
        scene.Step(TestScenes.Frame);

        // Hidden, the overlay is not there at all.
        Assert.False(scene.Ui.OverlayShown);
        Click(scene, ClaimAt);
        Assert.Equal(["under"], clicks);

        panel.SetActive(true);
        Assert.True(scene.Ui.OverlayShown);
        // Listed back to front, so the last widget is the topmost. No step is needed after
        // SetActive for the change to show.
        Assert.Equal(["under", "backdrop", "claim"], scene.Ui.DrawList().Select(w => w.Name));
        Assert.Same(claim, scene.Ui.ControlAt(ClaimAt));
        Assert.Null(scene.Ui.ControlAt(Elsewhere)); // the button below is out of reach
        Click(scene, Elsewhere);
        Click(scene, ClaimAt);
        // The click at Elsewhere added nothing, although the same button took a click while the
        // panel was hidden.
        Assert.Equal(["under", "claim"], clicks);
        foreach (var fromKey in (bool[])[false, true])
        {
            // ControlAt finds nothing at this point, yet the pointer counts as over a control
            // while the overlay is shown, for a key press as for a touch.
            scene.Input.AddTouch(new Touch(0, TouchPhase.Began, Elsewhere, fromKey));
            Assert.True(scene.Ui.IsPointerOverControl(0), $"from key: {fromKey}");
            scene.Step(TestScenes.Frame);
        }
    }

    [Fact]
    public void Overlays_stack_by_their_own_sort_order()
    {
        var scene = TestScenes.Empty();
        var (low, lowClaim) = RewardOverlay(scene, sortOrder: 5);
        var (high, highClaim) = RewardOverlay(scene, sortOrder: 1);
        // Raised from 1 to 9 after creation: with the order it was built with, it would lie below
        // the other's 5. Both claim buttons sit at the same point, so the hit tells which overlay
        // is on top.
        high.Transform.Parent!.GameObject.GetComponent<Canvas>()!.SortOrder = 9;
        low.SetActive(true);
        high.SetActive(true);
        Assert.Same(highClaim, scene.Ui.ControlAt(ClaimAt));
        high.SetActive(false);
        Assert.Same(lowClaim, scene.Ui.ControlAt(ClaimAt));
    }

    [Fact]
    public void Switching_screens_leaves_an_overlay_shown_and_it_holds_the_run_tap_until_hidden()
    {
        var g = TestScenes.Game();
        var (panel, _) = RewardOverlay(g.Scene, sortOrder: -1); // below every screen canvas by order
        var run = new RunDriver(g);
        g.Gui.PlayButonuKontrol(false);
        run.UntilReady();
        panel.SetActive(true);

        // Pausing, resuming, leaving for the menu and playing again change the screens around the
        // panel, which must stay active and be drawn last despite its order of -1.
        g.Gui.PauseKontrol();
        g.Gui.PauseKontrolDevam();
        g.Gui.MainMenuKontrol(false);
        g.Gui.PlayButonuKontrol(false);
        run.UntilReady();
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("claim", g.Scene.Ui.DrawList()[^1].Name);

        run.OpenRings();
        var at = g.Player.checkpoint;
        run.Tap();
        // On the backdrop but above the claim button, so no button takes this tap; the overlay
        // itself has to keep it from the run.
        run.Tap(at: new Vector2(540, 1000)); // a mouse tap over no control of the screen
        run.UntilReady();
        Assert.Equal(at, g.Player.checkpoint);

        panel.SetActive(false);
        // The counterpart to the taps above: with the panel hidden, a plain tap moves the
        // checkpoint on by one, so it was the overlay that held them back.
        run.Tap();
        run.UntilReady();
        Assert.Equal(at + 1, g.Player.checkpoint);
    }
}
