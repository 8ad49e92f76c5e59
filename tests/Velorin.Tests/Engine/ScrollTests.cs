using System.Numerics;
using Velorin.Desktop;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

/// <summary>A list of rows in a viewport: where it may scroll to, the wheel, dragging, and what the pointer reaches.</summary>
public class ScrollTests
{
    // The viewport spans canvas y 635 to 1285 (650 tall); rows are 90 tall every 100, so row 6
    // (content y 600 to 690) straddles the bottom edge at offset 0.
    private const float Top = 635f;
    private const float Bottom = 1285f;
    private const int Rows = 20;

    private sealed record List(Scene Scene, ScrollView View, Button[] Rows, List<int> Clicks);

    private static List Build(Scene? scene = null, Vector3? scale = null)
    {
        scene ??= TestScenes.Empty();
        var root = scene.CreateObject("screen");
        root.AddComponent<Canvas>();
        var viewObject = scene.CreateObject("list", root.Transform);
        viewObject.Transform.LocalPosition = new Vector3(540, 960, 0);
        viewObject.Transform.LocalScale = scale ?? Vector3.One;
        var view = viewObject.AddComponent<ScrollView>();
        view.Size = new Vector2(800, 650);
        var content = scene.CreateObject("rows", viewObject.Transform);
        var clicks = new List<int>();
        var rows = new Button[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = scene.CreateObject($"row {i}", content.Transform);
            row.Transform.LocalPosition = new Vector3(0, i * 100 + 45, 0);
            rows[i] = row.AddComponent<Button>();
            rows[i].Size = new Vector2(760, 90);
            var n = i;
            rows[i].AddListener(() => clicks.Add(n));
        }
        view.Content = content.Transform;
        view.ContentHeight = Rows * 100;
        scene.Step(TestScenes.Frame);
        return new List(scene, view, rows, clicks);
    }

    private static float RowTop(Button row) => row.CanvasRect.Y;

    /// <summary>A press, moves one frame each, and the release where the last move ended.</summary>
    private static void Touch(Scene scene, Vector2 from, params float[] yMoves)
    {
        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, from));
        scene.Step(TestScenes.Frame);
        var at = from;
        foreach (var dy in yMoves)
        {
            at += new Vector2(0, dy);
            scene.Input.AddTouch(new Touch(0, TouchPhase.Moved, at));
            scene.Step(TestScenes.Frame);
        }
        scene.Input.AddTouch(new Touch(0, TouchPhase.Ended, at));
        scene.Step(TestScenes.Frame);
    }

    private static void Wheel(Scene scene, Vector2 at, float notches)
    {
        scene.Input.Pointer = at;
        scene.Input.ScrollDelta = notches;
        scene.Step(TestScenes.Frame);
    }

    [Theory]
    // Content 2000 tall in a 650 viewport: 0 to 1350.
    [InlineData(2000f, 700f, 700f)]
    [InlineData(2000f, -50f, 0f)]
    [InlineData(2000f, 5000f, 1350f)]
    [InlineData(2000f, float.NaN, 0f)]
    // Everything fits: it does not move at all.
    [InlineData(400f, 300f, 0f)]
    public void The_offset_stays_between_the_top_and_the_bottom_of_the_content(float contentHeight, float to, float expected)
    {
        var list = Build();
        list.View.ContentHeight = contentHeight;
        list.View.ScrollTo(to);
        Assert.Equal(expected, list.View.Offset);
        // The row at content y = offset is the one on the viewport's top edge.
        Assert.Equal(Top, RowTop(list.Rows[0]) + expected, 3);
    }

    [Fact]
    public void Fewer_rows_pull_a_list_scrolled_past_their_end_back_and_a_copy_moves_its_own_rows()
    {
        var list = Build();
        list.View.ScrollTo(1350);
        Assert.Equal(Bottom, list.Rows[^1].CanvasRect.Y + 90 + 10, 3);
        list.View.ContentHeight = 1000;
        Assert.Equal(350f, list.View.Offset);
        Assert.Equal(Top, RowTop(list.Rows[3]) + 50, 3);

        // A view built as a template scrolls the copy's rows, not the template's.
        var scene = list.Scene;
        var template = scene.CreateTemplate("template");
        var view = template.AddComponent<ScrollView>();
        view.Size = new Vector2(100, 100);
        var rows = scene.CreateObject("rows", template.Transform);
        view.Content = rows.Transform;
        view.ContentHeight = 500;
        var copy = scene.Instantiate(template).GetComponent<ScrollView>()!;
        copy.ScrollTo(200);
        Assert.Same(copy.Transform.GetChild(0), copy.Content);
        Assert.Equal(-250f, copy.Content!.LocalPosition.Y);
        Assert.Equal(-50f, rows.Transform.LocalPosition.Y);
    }

    [Theory]
    // Each notch towards the player moves a wheel step (150) down the list; away moves back up.
    [InlineData(540f, 900f, new[] { -2f }, 300f)]
    [InlineData(540f, 900f, new[] { -3f, 1f }, 300f)]
    [InlineData(540f, 900f, new[] { -100f }, 1350f)]
    [InlineData(540f, 900f, new[] { 1f }, 0f)]
    // Between two rows, on the view itself.
    [InlineData(540f, 1130f, new[] { -1f }, 150f)]
    // Outside the viewport, and over the part of a row hanging below it.
    [InlineData(540f, 500f, new[] { -1f }, 0f)]
    [InlineData(540f, 1300f, new[] { -1f }, 0f)]
    public void The_wheel_scrolls_the_list_under_the_pointer(float x, float y, float[] notches, float expected)
    {
        var list = Build();
        foreach (var n in notches)
        {
            Wheel(list.Scene, new Vector2(x, y), n);
        }
        Assert.Equal(expected, list.View.Offset);
    }

    [Fact]
    public void The_wheel_leaves_a_list_alone_under_a_shown_overlay_and_in_a_scaled_view_steps_its_own_units()
    {
        var list = Build();
        var overlay = list.Scene.CreateObject("overlay");
        overlay.AddComponent<Canvas>().Overlay = true;
        overlay.AddComponent<Image>().Size = new Vector2(10, 10);
        Wheel(list.Scene, new Vector2(540, 900), -1);
        Assert.Equal(0f, list.View.Offset);
        overlay.SetActive(false);
        Wheel(list.Scene, new Vector2(540, 900), -1);
        Assert.Equal(150f, list.View.Offset);

        // A panel opening at half size: the rows are half as tall on the canvas, a drag of 100 moves 200 of them.
        var half = Build(scale: new Vector3(0.5f, 0.5f, 1f));
        Touch(half.Scene, new Vector2(540, 900), -50, -50);
        Assert.Equal(200f, half.View.Offset);
        Assert.Empty(half.Clicks);
    }

    [Theory]
    // Dragged up by 200 over row 2: the list follows the finger and the row is not clicked.
    [InlineData(new[] { -20f, -80f, -100f }, 200f, new int[0])]
    // Dragged down from the top: held at the top, and still no click.
    [InlineData(new[] { 60f }, 0f, new int[0])]
    // Out past the threshold and back to where it began: a drag all the same.
    [InlineData(new[] { -40f, 40f }, 0f, new int[0])]
    // A wobble within the threshold is a tap on the row.
    [InlineData(new[] { -10f, 15f }, 0f, new[] { 2 })]
    [InlineData(new float[0], 0f, new[] { 2 })]
    public void A_drag_scrolls_and_is_no_click_while_a_still_press_clicks_the_row(float[] moves, float expected, int[] clicks)
    {
        var list = Build();
        Touch(list.Scene, new Vector2(540, Top + 245), moves);
        Assert.Equal(expected, list.View.Offset);
        Assert.Equal(clicks, list.Clicks);
        Assert.Null(list.Scene.Ui.Pressed);
    }

    [Fact]
    public void A_drag_that_begins_outside_the_viewport_moves_nothing()
    {
        var list = Build();
        var outside = list.Scene.CreateObject("close", list.Scene.Find("screen")!.Transform);
        outside.Transform.LocalPosition = new Vector3(540, 400, 0);
        outside.AddComponent<Button>().Size = new Vector2(200, 100);
        // Begun above the list, dragged down over it, and on the part of row 6 hanging below it.
        Touch(list.Scene, new Vector2(540, 400), 300, 300);
        Touch(list.Scene, new Vector2(540, 1300), -300);
        Assert.Equal(0f, list.View.Offset);
        Assert.Empty(list.Clicks);
    }

    [Fact]
    public void Rows_reach_the_pointer_only_inside_the_viewport_and_draw_cut_to_it()
    {
        var list = Build();
        var ui = list.Scene.Ui;
        // Row 6 straddles the bottom edge: inside, it is hit; below the edge, nothing is.
        Assert.Same(list.Rows[6], ui.ControlAt(new Vector2(540, 1270)));
        Assert.Null(ui.ControlAt(new Vector2(540, 1300)));
        // Row 9 lies wholly below: clicking where it is clicks nothing.
        Touch(list.Scene, new Vector2(540, Top + 945));
        Assert.Empty(list.Clicks);
        // Scrolled by 400, row 9 is in view and row 3 has gone above the top.
        list.View.ScrollTo(400);
        Touch(list.Scene, new Vector2(540, Top + 545));
        Assert.Equal([9], list.Clicks);
        Assert.Null(ui.ControlAt(new Vector2(540, RowTop(list.Rows[3]) + 45)));

        var draw = ui.DrawList();
        var viewport = new RectF(140, Top, 800, Bottom - Top);
        Assert.Null(ui.ClipAt(IndexOf(draw, list.View)));
        Assert.Equal(viewport, ui.ClipAt(IndexOf(draw, list.Rows[0])));

        // A view inside a view: its rows are cut to where both viewports overlap.
        var inner = list.Scene.CreateObject("inner", list.Rows[5].Transform);
        inner.Transform.LocalPosition = new Vector3(300, 0, 0);
        var innerView = inner.AddComponent<ScrollView>();
        innerView.Size = new Vector2(400, 200);
        var cell = list.Scene.CreateObject("cell", inner.Transform).AddComponent<Image>();
        draw = ui.DrawList();
        var rowCentreY = list.Rows[5].CanvasRect.Center.Y;
        Assert.Equal(new RectF(640, rowCentreY - 100, 300, 200), ui.ClipAt(IndexOf(draw, cell)));
        Assert.Equal(viewport, ui.ClipAt(IndexOf(draw, innerView)));
    }

    private static int IndexOf(IReadOnlyList<Widget> list, Widget w)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == w)
            {
                return i;
            }
        }
        throw new InvalidOperationException($"{w} is not drawn");
    }

    [Theory]
    [InlineData(false, -1.5f)]
    // An overlay holding the pointer keeps the wheel too.
    [InlineData(true, 0f)]
    public void The_window_s_wheel_reaches_the_scene_unless_an_overlay_holds_the_pointer(bool captured, float expected)
    {
        var mapper = new InputMapper();
        var input = new InputState();
        mapper.Apply(input, Letterbox.Fit(540, 960), new RawInput { OnScreen = true, Wheel = -1.5f }, captured, typing: false);
        Assert.Equal(expected, input.ScrollDelta);
    }
}
