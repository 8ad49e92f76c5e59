/*
 * Checks that one press of Enter or Space works a screen's main control once and is not also taken
 * as the tap that sends the ball. Press imitates the window host: a key event, and for Space a
 * touch flagged as coming from the key. The player's checkpoint is the witness, since it goes from
 * 0 to 1 when the ball is sent. Tests that enter the run first wait in UntilReady, as an unmoved
 * checkpoint would prove little while the ball could not move anyway. The last test leaves the
 * game out and tries the key rules on a bare canvas with one button and one field.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>Enter and Space on the screens, fed as the window host feeds them.</summary>
public class MainControlKeyTests
{
    private static GameScene Game()
    {
        var g = TestScenes.Game(levels: "<Root><LevelKontrol><Level_0/><Level_1/><Level_2/></LevelKontrol></Root>");
        // The fake has no interstitial or video ready by default, so no ad gets between the key
        // press and the screen change.
        g.Scene.Platform.Ads = new FakeAds();
        g.Scene.Frames(1);
        return g;
    }

    /// <summary>One key press: Space also taps the screen, down now and up on the next frame, over no control.</summary>
    private static void Press(Scene scene, Key key)
    {
        // The key and the touch's start are queued before the same frame, so the screen meets both
        // at once. The touch ends a frame later, and the second frame lets that release take
        // effect before the test looks.
        scene.Input.PressKey(key);
        var centre = new Vector2(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2);
        if (key == Key.Space)
        {
            scene.Input.AddTouch(new Touch(0, TouchPhase.Began, centre, FromKey: true));
        }
        scene.Frames(1);
        if (key == Key.Space)
        {
            scene.Input.AddTouch(new Touch(0, TouchPhase.Ended, centre, FromKey: true));
        }
        scene.Frames(1);
    }

    /// <summary>Lets the run settle on the play screen until the ball can be sent.</summary>
    private static void UntilReady(GameScene g)
    {
        // The wait is capped at 600 frames, so a ball that never settles fails the assertion below
        // and does not hang the test.
        for (var i = 0; i < 600 && !(g.Player.hareketEttirebilir && !g.Player.kutuBekliyor); i++)
        {
            g.Scene.Frames(1);
        }
        Assert.True(g.Player.hareketEttirebilir, "the ball never became ready");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_key_presses_play_on_the_main_menu_and_does_not_also_send_the_ball(Key key)
    {
        var g = Game();
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
        Press(g.Scene, key);
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.False(g.Player.gui_kontrol);
        Assert.Equal(0, g.Player.checkpoint);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_key_resumes_from_pause_without_sending_the_ball(Key key)
    {
        var g = Game();
        g.Gui.PlayButonuKontrol(false);
        UntilReady(g);
        g.Gui.PauseKontrol();
        g.Scene.Frames(1);
        Press(g.Scene, key);
        Assert.True(g.Gui.Shown(GuiManager.Game));
        // Pausing sets the time scale to 0, so a value of 1 shows that the key really resumed the
        // run.
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.Equal(0, g.Player.checkpoint);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_key_continues_from_level_complete_without_sending_the_ball(Key key)
    {
        var g = Game();
        g.Gui.PlayButonuKontrol(false);
        UntilReady(g);
        g.Gui.CompleteLevel(false, 0);
        g.Scene.Frames(1);
        Press(g.Scene, key);
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.False(g.Player.gui_kontrol);
        Assert.Equal(0, g.Player.checkpoint);
    }

    [Fact]
    public void In_the_run_Space_is_the_tap_and_Enter_does_nothing()
    {
        var g = Game();
        g.Gui.PlayButonuKontrol(false);
        UntilReady(g);
        // Enter carries no touch and finds no main control to press on the game panel, so the ball
        // stays where it is.
        Press(g.Scene, Key.Enter);
        Assert.Equal(0, g.Player.checkpoint);
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Press(g.Scene, Key.Space);
        Assert.Equal(1, g.Player.checkpoint);
    }

    [Fact]
    public void A_covered_or_disabled_main_control_and_a_field_being_edited_keep_the_key()
    {
        var scene = TestScenes.Empty();
        var canvas = UiKit.Canvas(scene, "Canvas", 0).Transform;
        var presses = 0;
        var main = UiKit.Button(scene, canvas, "Main", new(540, 1500, 600, 160), "GO", UiKit.Accent, () => presses++);
        // Marks the button as the one that Enter and Space press without pointing at it.
        main.IsDefault = true;
        var field = UiKit.Node(scene, canvas, "Field", 540, 300).AddComponent<InputField>();
        field.Size = new Vector2(600, 120);
        scene.Frames(1);

        Press(scene, Key.Enter);
        Assert.Equal(1, presses);

        main.Interactable = false;
        Press(scene, Key.Enter);
        Assert.Equal(1, presses);
        main.Interactable = true;

        // This card fills the 1080 by 1920 screen on a canvas of order 10, above the button's
        // order 0. With BlocksPointer set, it covers the button for the key as well as for the
        // pointer.
        var cover = UiKit.Box(scene, UiKit.Canvas(scene, "Card", 10).Transform, "Card", new(540, 960, 1080, 1920), UiKit.Ink);
        cover.BlocksPointer = true;
        Press(scene, Key.Space);
        Assert.Equal(1, presses);
        cover.GameObject.SetActive(false);

        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(540, 300)));
        scene.Frames(1);
        Assert.True(field.Focused);
        // Enter reaches an edited field both as a typed newline and as a key press. The field
        // takes the newline and loses focus, and the key press of that same frame must not go on
        // to the button; only the next Enter raises the count to 2.
        scene.Input.Type('\n');
        Press(scene, Key.Enter);
        Assert.False(field.Focused);
        Assert.Equal(1, presses);
        Press(scene, Key.Enter);
        Assert.Equal(2, presses);
    }
}
