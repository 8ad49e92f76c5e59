using System.Numerics;
using Raylib_cs;
using Velorin.Desktop;
using Velorin.Engine;

namespace Velorin.Tests.Desktop;

/// <summary>The window's mouse and keys to touches, frame by frame, without a window.</summary>
public class InputMapperTests
{
    // A portrait window of the canvas's shape, and a wide one with bars left and right of x 303..697.
    private static readonly Letterbox Fitted = Letterbox.Fit(540, 960);
    private static readonly Letterbox Wide = Letterbox.Fit(1000, 700);

    /// <summary>
    /// One frame a string: "d" a press at the point, "u" a release there, then "+" if the button
    /// is down at the frame's end, e.g. "d10,20 u10,20" or "d500,350 +". Points are window pixels.
    /// </summary>
    private static RawInput Frame(string spec)
    {
        var raw = new RawInput();
        foreach (var part in spec.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "+")
            {
                raw.Down = true;
                continue;
            }
            var xy = part[1..].Split(',');
            var at = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            raw.Buttons.Add(new ButtonEvent(part[0] == 'd', at));
            raw.Mouse = at;
        }
        raw.OnScreen = true;
        return raw;
    }

    /// <summary>The phase of finger 0 in each frame, "-" for none.</summary>
    private static string Play(Letterbox box, params string[] frames)
    {
        var mapper = new InputMapper();
        var seen = new List<string>();
        var input = new InputState();
        var last = Vector2.Zero;
        foreach (var f in frames)
        {
            var raw = Frame(f);
            if (raw.Buttons.Count == 0)
            {
                raw.Mouse = last;
            }
            last = raw.Mouse;
            input = new InputState();
            mapper.Apply(input, box, raw, captured: false, typing: false);
            seen.Add(input.TouchCount == 0 ? "-" : string.Join("+", Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i).Phase)));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    // A click inside one frame: both halves reach the scene, one frame each.
    [InlineData("d270,480 u270,480|", "Began Ended")]
    // Two clicks inside one frame: four frames, in order.
    [InlineData("d270,480 u270,480 d270,480 u270,480||||", "Began Ended Began Ended -")]
    // A click in the frame the previous release is still waiting.
    [InlineData("d270,480 u270,480|d270,480 u270,480||", "Began Ended Began Ended")]
    // Held, then let go; a second press reported while held changes nothing.
    [InlineData("d270,480 +|+|d270,480 +|u300,500", "Began Stationary Stationary Ended")]
    // The release never came (the pointer left the window): the finger lifts when the button is seen up.
    [InlineData("d270,480 +||", "Began Ended -")]
    public void Every_press_and_release_reaches_the_scene_in_order(string frames, string phases)
        => Assert.Equal(phases, Play(Fitted, frames.Split('|')));

    [Fact]
    public void Moving_with_the_button_held_is_a_move()
    {
        var mapper = new InputMapper();
        var input = new InputState();
        mapper.Apply(input, Fitted, Frame("d270,480 +"), false, false);
        input = new InputState();
        var drag = Frame("+");
        drag.Mouse = new Vector2(280, 490);
        mapper.Apply(input, Fitted, drag, false, false);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(560, 980), input.GetTouch(0).Position);
    }

    [Theory]
    // A click on the left bar, then one on the right bar: no touch at all.
    [InlineData("d20,350 u20,350|d980,350 u980,350||", "- - - -")]
    // Pressed on a bar and released on the canvas, then a click on the canvas: only that one counts.
    [InlineData("d20,350 +|u500,350|d500,350 u500,350|", "- - Began Ended")]
    // Pressed on the canvas and dragged off it: the touch still ends.
    [InlineData("d500,350 +|u20,350|", "Began Ended -")]
    // The edge of the canvas is on it.
    [InlineData("d303.125,0 u303.125,0|", "Began Ended")]
    public void A_press_on_the_bars_beside_the_canvas_is_no_tap(string frames, string phases)
        => Assert.Equal(phases, Play(Wide, frames.Split('|')));

    [Fact]
    public void An_overlay_that_takes_the_pointer_sees_the_quick_click_and_the_scene_never_does()
    {
        var mapper = new InputMapper();
        var input = new InputState();
        mapper.Apply(input, Fitted, Frame("d270,480 u270,480"), captured: true, typing: false);
        Assert.Equal(0, input.TouchCount);
        Assert.True(mapper.Pointer is { Pressed: true, Released: true, Down: false });
        Assert.Equal(new Vector2(540, 960), mapper.Pointer.Position);
        input = new InputState();
        mapper.Apply(input, Fitted, Frame(""), captured: false, typing: false);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Two_space_presses_in_one_frame_are_two_taps_and_space_is_a_key_unless_typing()
    {
        var mapper = new InputMapper();
        var phases = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var raw = Frame("");
            if (i == 0)
            {
                raw.Keys.AddRange([KeyboardKey.Space, KeyboardKey.Space, KeyboardKey.Enter]);
            }
            var input = new InputState();
            mapper.Apply(input, Fitted, raw, false, false);
            if (i == 0)
            {
                Assert.True(input.KeyPressed(Key.Space) && input.KeyPressed(Key.Enter));
                Assert.Equal(['\n'], input.Typed);
            }
            phases.Add(input.TouchCount == 0 ? "-" : $"{input.GetTouch(0).Phase}{(input.GetTouch(0).FromKey ? "" : "?")}");
        }
        Assert.Equal("Began Ended Began Ended -", string.Join(" ", phases));

        var typing = Frame("");
        typing.Keys.Add(KeyboardKey.Space);
        typing.Chars.Add(' ');
        var typed = new InputState();
        new InputMapper().Apply(typed, Fitted, typing, false, typing: true);
        Assert.False(typed.KeyPressed(Key.Space));
        Assert.Equal(0, typed.TouchCount);
        Assert.Equal([' '], typed.Typed);
    }
}
