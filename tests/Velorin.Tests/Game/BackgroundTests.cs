/*
 * Checks the blend that carries the camera background, floor and fog from one palette colour to
 * the next. Each test sets a small palette on the player, starts a blend with RenkDegis, steps the
 * scene for a stretch of time and reads the colours and colorIndex. The index moves on only when a
 * blend has finished, and the next blend starts from it.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class BackgroundTests
{
    private static readonly Color A = new(1, 0, 0), B = new(0, 0, 1);

    /// <summary>
    /// The frame is run before the fields are set, so nothing done in that first frame can
    /// overwrite the test's palette and indexes.
    /// </summary>
    private static (GameScene Game, Player P) Setup(bool random, params Color[] palette)
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        g.Player.colorList = [.. palette];
        g.Player.randomColor = random;
        g.Player.colorIndex = 0;
        g.Player.nextColorIndex = 0;
        return (g, g.Player);
    }

    /// <summary>
    /// Reads one colour of the first floor piece's material; the same material also holds the fog
    /// colour under another property name.
    /// </summary>
    private static Color FloorColor(Player p, string property = "_Color1_B") => p.zeminler[0].GameObject.GetComponent<MeshRenderer>()!.Material.GetColor(property);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_colours_alternate_in_one_second_blends(bool random)
    {
        // With two colours the only one that differs from the current is the other, so random and
        // ordered choice must both go 0, 1, 0.
        var (g, p) = Setup(random, A, B);
        p.RenkDegis();
        g.Scene.Seconds(0.5f);
        var mid = g.Camera.BackgroundColor;
        Assert.InRange(mid.R, 0.3f, 0.7f);
        g.Scene.Seconds(0.6f);
        Assert.Equal(B, g.Camera.BackgroundColor);
        Assert.Equal(B, FloorColor(p));
        Assert.Equal(1, p.colorIndex);
        p.RenkDegis();
        g.Scene.Seconds(1.1f);
        Assert.Equal(A, g.Camera.BackgroundColor);
        Assert.Equal(0, p.colorIndex);
    }

    [Fact]
    public void Stopping_halfway_leaves_the_mix_and_the_next_blend_starts_from_the_shown_index()
    {
        var (g, p) = Setup(false, A, B, new Color(0, 1, 0));
        p.RenkDegis();
        g.Scene.Seconds(0.5f);
        p.renkdur();
        var mixed = g.Camera.BackgroundColor;
        g.Scene.Seconds(1f);
        Assert.Equal(mixed, g.Camera.BackgroundColor);
        // The stopped blend does not count: the index still names the colour it started from.
        Assert.Equal(0, p.colorIndex);
        p.RenkDegis();
        g.Scene.Frames(1);
        Assert.True(g.Camera.BackgroundColor.R > 0.9f); // back near colour 0 on its first step
    }

    [Fact]
    public void A_palette_of_one_warns_and_changes_nothing()
    {
        var (g, p) = Setup(false, A);
        g.Camera.BackgroundColor = A;
        p.RenkDegis();
        g.Scene.Seconds(1.5f);
        Assert.Equal(A, g.Camera.BackgroundColor);
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Yeterli renk yok."));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    public void A_blend_runs_on_scaled_time_over_the_transition_time_and_lands_on_sky_floor_and_fog(float timeScale, float transition)
    {
        var (g, p) = Setup(false, A, B, new Color(0, 1, 0));
        p.transitionTime = transition;
        g.Scene.Time.TimeScale = timeScale;
        // At time scale 0.5 a transition of 1 takes 2 s of stepping.
        var length = transition / timeScale; // in steps of real time
        p.RenkDegis();
        g.Scene.Seconds(length / 2);
        // From A to B red falls from 1 to 0, so half-way it reads about 0.5.
        Assert.Equal(0.5f, g.Camera.BackgroundColor.R, 0.05f);
        Assert.Equal(g.Camera.BackgroundColor, FloorColor(p));
        g.Scene.Seconds(length / 2 - 0.1f);
        // Checked 0.1 s before the end and again 0.1 s after it, which pins the length from both
        // sides.
        Assert.NotEqual(B, g.Camera.BackgroundColor);
        g.Scene.Seconds(0.2f);
        Assert.Equal(B, g.Camera.BackgroundColor);
        Assert.Equal(B, FloorColor(p));
        Assert.Equal(B, FloorColor(p, "_Color_Fog"));
        // In order through the palette: the next blend goes on to the third colour.
        p.RenkDegis();
        g.Scene.Seconds(length + 0.1f);
        Assert.Equal(new Color(0, 1, 0), g.Camera.BackgroundColor);
        Assert.Equal(2, p.colorIndex);
    }
}
