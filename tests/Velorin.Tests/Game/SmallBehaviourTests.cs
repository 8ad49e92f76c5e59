/*
 * Checks small independent behaviours: spinners, the frame-time overlay, link buttons, the turning
 * menu mark, the camera shake and timed removal. A component is tested alone in an empty scene,
 * while tests of real menu layout start a whole game. Each test then advances simulated time at 60
 * frames a second and reads the outcome from transforms, recorded drawing or the scene's objects.
 * Links go to a RecordingOpener, which has to be installed before the click, so addresses land in
 * a list and no browser opens.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SmallBehaviourTests
{
    [Theory]
    [InlineData(true, false, true, 0)]   // x wins over z
    [InlineData(false, true, true, 1)]   // y wins over z
    [InlineData(false, false, true, 2)]
    [InlineData(false, false, false, -1)]
    public void Spinner_turns_about_the_first_axis_set(bool x, bool y, bool z, int axis)
    {
        var scene = TestScenes.Empty();
        var spin = scene.CreateObject("deco").AddComponent<Rotate_x>();
        (spin.x, spin.y, spin.z, spin.hiz) = (x, y, z, 60f);
        scene.Seconds(0.5f);
        var angles = spin.Transform.LocalEulerAngles;
        float[] got = [angles.X, angles.Y, angles.Z];
        for (var i = 0; i < 3; i++)
        {
            // At 60 degrees a second, half a second gives 30 on the chosen axis. An axis of -1
            // equals no i, so all three angles must then stay at 0.
            Assert.Equal(i == axis ? 30f : 0f, got[i], 0.5f);
        }
    }

    [Fact]
    public void Spinners_stand_still_at_time_scale_zero()
    {
        var scene = TestScenes.Empty();
        var z = scene.CreateObject("z").AddComponent<Rotate_z>();
        var c = scene.CreateObject("c").AddComponent<CRotate>();
        c.speed = 90;
        scene.Time.TimeScale = 0;
        scene.Seconds(1f);
        Assert.Equal(0f, z.Transform.LocalEulerAngles.Z);
        Assert.Equal(0f, c.Transform.LocalEulerAngles.Z);
        // The same two spinners go on to turn, which shows that the time scale alone held them
        // still. The ranges below leave room for a frame's step either way.
        scene.Time.TimeScale = 1;
        scene.Seconds(1f);
        Assert.InRange(z.Transform.LocalEulerAngles.Z, 60f, 66f);
        Assert.InRange(c.Transform.LocalEulerAngles.Z, 85f, 91f);
    }

    [Fact]
    public void Frame_time_overlay_settles_on_the_frame_rate_with_a_size_from_the_screen_height()
    {
        // The text holds a decimal, which a culture with a decimal comma would print as 16,7.
        using var restore = TestCulture.Use(CultureInfo.InvariantCulture);
        var scene = TestScenes.Empty();
        var fps = scene.CreateObject("fps").AddComponent<FPSDisplay>();
        scene.Seconds(3f);
        var gui = new RecordingGui(1080, 1920);
        scene.RunGui(gui);
        var e = Assert.Single(gui.Entries);
        Assert.Equal("16.7 ms (60 fps)", e.Text);
        // The font size is about a fiftieth of the screen height of 1920, and the area spans the
        // full width at that same height.
        Assert.Equal(38, e.FontSize);
        Assert.Equal(new RectF(0, 0, 1080, 38), e.Area);
        Assert.Equal(new Color(0, 0, 0.5f, 1), e.Color);
    }

    [Fact]
    public void Frame_time_overlay_reads_a_real_value_on_its_first_frame()
    {
        using var restore = TestCulture.Use(CultureInfo.InvariantCulture);
        var scene = TestScenes.Empty();
        scene.CreateObject("fps").AddComponent<FPSDisplay>();
        scene.Frames(1);
        var gui = new RecordingGui(540, 960);
        scene.RunGui(gui);
        // Only one frame has run, so an average that climbs from 0 would still read far below 16.7
        // ms. The first frame's time has to be taken as it is.
        Assert.Equal("16.7 ms (60 fps)", Assert.Single(gui.Entries).Text);
    }

    [Fact]
    public void Link_buttons_hand_their_address_to_the_opener()
    {
        var scene = TestScenes.Empty();
        var opened = new List<string>();
        scene.Platform.Urls = new RecordingOpener(opened);
        var links = scene.CreateObject("links").AddComponent<OpenURL>();
        links.website = "https://velorin.example/";
        links.GPlay = "https://store.example/velorin";
        links.WebSiteURL();
        links.GplayURL();
        Assert.Equal(["https://velorin.example/", "https://store.example/velorin"], opened);
    }

    [Theory]
    [InlineData("Website Link", Tuning.WebSiteUrl)]
    [InlineData("Privacy Link", Tuning.PrivacyUrl)]
    public void A_tap_on_a_link_of_the_settings_panel_opens_its_address(string name, string address)
    {
        var g = TestScenes.Game();
        var opened = new List<string>();
        g.Scene.Platform.Urls = new RecordingOpener(opened);
        g.Scene.Frames(1);
        g.Gui.AyarlarAc();
        g.Scene.Frames(1);
        var button = g.Scene.Find(name)!.GetComponent<Button>()!;
        var at = button.CanvasRect.Center;
        // Makes sure that the button is the topmost control at its own centre; with something
        // lying over it, the tap below would go elsewhere.
        Assert.Same(button, g.Scene.Ui.ControlAt(at));
        // Press and release go in on separate frames, as a real tap does, so the button sees both
        // phases.
        g.Scene.Input.AddTouch(new Touch(0, TouchPhase.Began, at));
        g.Scene.Frames(1);
        g.Scene.Input.AddTouch(new Touch(0, TouchPhase.Ended, at));
        g.Scene.Frames(1);
        Assert.Equal([address], opened);
    }

    [Fact]
    public void A_link_without_an_address_gets_no_visible_button_and_the_others_stay_centred()
    {
        var scene = TestScenes.Empty();
        var canvas = UiKit.Canvas(scene, "Canvas", 0).Transform;
        var buttons = SceneBuilder.LinkRow(scene, canvas, 1000,
        [
            new("Store Link", Art.Dot, "STORE", "", () => { }),
            new("Website Link", Art.Dot, "WEBSITE", "https://velorin.example/", () => { }),
        ]);
        scene.Frames(1);
        // The button without an address still takes its place in the returned array, so indexes
        // match the order of the links; it is just inactive and not drawn.
        Assert.False(buttons[0].GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(buttons[0], scene.Ui.DrawList());
        Assert.True(buttons[1].IsActiveAndEnabled);
        // 540 is the middle of the 1080 wide canvas: the one visible button is centred as if the
        // hidden one took no room.
        Assert.Equal(new Vector2(540, 1000), buttons[1].CanvasRect.Center);
    }

    [Fact]
    public void The_main_menu_mark_turns_its_two_ring_sets_opposite_ways_around_a_still_ball()
    {
        var g = TestScenes.Game();
        g.Scene.Seconds(1f);
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
        var turn = Turn("Logo Rings");
        var counter = Turn("Logo Counter Rings");
        Assert.Equal(Tuning.LogoSpin, turn, 0.5f);
        Assert.Equal(Tuning.LogoCounterSpin, counter, 0.5f);
        // The product is negative only if one set turns forwards and the other backwards, whatever
        // the two tuned speeds are.
        Assert.True(turn * counter < 0);
        Assert.Equal(0f, Turn("Logo Ball"));

        float Turn(string name)
        {
            var right = g.Scene.Find(name)!.Transform.Right;
            // Atan2 gives a signed angle from -180 to 180, so a backward turn reads as negative.
            // After one second it equals the speed in degrees a second, as long as that stays
            // within half a turn.
            return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        }
    }

    [Fact]
    public void Destroyer_removes_its_parent_and_shakes_the_main_camera_back_to_rest()
    {
        var scene = TestScenes.Empty();
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        // A rest position away from the origin catches a shake that ends by resetting the camera
        // to zero. The comparison after the shake is exact, so no drift is allowed either.
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);
        var box = scene.CreateObject("box");
        var d = scene.CreateObject("lid", box.Transform).AddComponent<Destroyer>();
        scene.Frames(1);
        d.shake();
        scene.Seconds(0.3f);
        Assert.NotEqual(new System.Numerics.Vector3(0, 5, 0), cam.Transform.LocalPosition);
        scene.Seconds(1f);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), cam.Transform.LocalPosition);
        d.DestroyObject();
        scene.Frames(1);
        Assert.DoesNotContain(box, scene.Objects);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_copy_with_AutoRemove_goes_its_seconds_after_it_appears(float seconds)
    {
        var scene = TestScenes.Empty();
        // Frames run before the copy is made, so a removal timed from the start of the scene would
        // come too early and fail.
        scene.Frames(3);
        var template = scene.CreateTemplate("confetti");
        template.AddComponent<AutoRemove>().seconds = seconds;
        var copy = scene.Instantiate(template);
        scene.Frames((int)MathF.Round(seconds * 60));
        // For 0.5 s, 30 frames have run and the copy must still be there; the 31st removes it. For
        // 0 s no frame has run yet, and the guard skips this check.
        Assert.False(seconds > 0 && copy.IsDestroyed);
        scene.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.DoesNotContain(copy, scene.Objects);
    }

    private sealed class RecordingOpener(List<string> into) : IUrlOpener
    {
        public void Open(string address) => into.Add(address);
    }
}
