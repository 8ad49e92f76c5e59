/*
 * Checks how characters find a font face. GlyphTableTests drives GlyphTable by hand: Route reports
 * a new code point as pending and queues it, TakeRequests hands the queue over, and Resolved files
 * the answer that later Route calls return. NumberGlyphTests runs the same kind of lookup through
 * a real FontSet, where the answer arrives later, so it has to poll.
 */
using System.Globalization;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Tests.EndToEnd;

namespace Velorin.Tests.Desktop;

public class GlyphTableTests
{
    [Fact]
    public void A_new_character_is_looked_up_once_and_drawn_from_the_face_found_or_as_a_box()
    {
        var t = new GlyphTable();
        var asked = new List<int>();
        Assert.Equal(GlyphTable.Pending, t.Route(0x066C));
        Assert.Equal(GlyphTable.Pending, t.Route(0x066C));
        // The second Route of 0x066C above stays pending without queuing it again, so two requests
        // come out for three calls.
        Assert.Equal(GlyphTable.Pending, t.Route(0xE000));
        Assert.Equal([0x066C, 0xE000], t.TakeRequests(asked));
        Assert.Empty(t.TakeRequests(asked));

        t.Resolved(0x066C, "/fonts/arabic.ttf");
        t.Resolved(0xE000, null);
        // 0x0660 was never routed, yet it joins face 0 because its path equals the one already
        // known; that is why FaceCount stays at 1 below.
        t.Resolved(0x0660, "/fonts/arabic.ttf");
        Assert.Equal(0, t.Route(0x066C));
        Assert.Equal(GlyphTable.None, t.Route(0xE000));
        Assert.Equal(1, t.FaceCount);
        Assert.Equal([0x066C, 0x0660], t.Codepoints(0));
        Assert.Empty(t.TakeRequests(asked));
    }

    [Theory]
    [InlineData(true, "/x/cover.ttf", "/x/ui.ttf")]
    [InlineData(null, "/x/cover.ttf", "/x/ui.ttf")]
    [InlineData(false, "/x/cover.ttf", "/x/cover.ttf")]
    [InlineData(false, null, null)]
    public void The_ui_face_draws_what_it_has_and_another_face_what_it_lacks(bool? uiHas, string? other, string? expected)
    {
        // A null from the first callback counts as "has it": the UI face is kept, and the other
        // face is used just when the answer is false.
        Assert.Equal(expected, GlyphTable.Resolve(0x202F, "/x/ui.ttf", (_, _) => uiHas, _ => other));
    }

    [Theory]
    [InlineData(0x202F)]
    [InlineData(0x00A0)]
    [InlineData(0x2009)]
    [InlineData(0x2007)]
    public void Spaces_in_number_formats_have_a_width(int codepoint)
    {
        var w = GlyphTable.SpaceAdvance(codepoint, 24f, 6f, 13f, 5f);
        Assert.NotNull(w);
        Assert.InRange(w!.Value, 2f, 24f);
        // A character that is not a space yields null rather than a width.
        Assert.Null(GlyphTable.SpaceAdvance('7', 24f, 6f, 13f, 5f));
    }
}

/// <summary>The fonts CI installs (see .ci/run) against the characters our number formats produce.</summary>
public class NumberGlyphTests
{
    [WindowFact]
    public void Every_character_of_a_localised_number_has_a_glyph_and_an_unknown_one_is_a_box()
    {
        var scene = TestScenes.Empty();
        // Using declarations dispose in reverse order, so the fonts are released before the host
        // they were created after.
        using var host = new DesktopHost(scene, scene.Log, "test");
        using var fonts = new FontSet(scene.Log);
        var seen = new HashSet<int>();
        foreach (var culture in new[] { "fr-FR", "ar-SA", "de-CH", "ru-RU", "hi-IN", "tr-TR" })
        {
            // Runes give whole code points, so a character outside the 16-bit range would not be
            // split into two surrogates.
            foreach (var r in 1234567.ToString("N0", CultureInfo.GetCultureInfo(culture)).EnumerateRunes())
            {
                seen.Add(r.Value);
            }
        }
        const int Unassigned = 0x10FFFD;
        string Settled(int cp)
        {
            // The lookup runs off the frame: drawn as a box until it has answered.
            var until = DateTime.UtcNow.AddSeconds(10);
            var s = fonts.Source(cp, 30f);
            while (s == "pending" && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
                s = fonts.Source(cp, 30f);
            }
            return s;
        }
        // Both words are excluded because Settled gives up after ten seconds and then returns
        // "pending".
        Assert.All(seen, cp => Assert.DoesNotContain(Settled(cp), new[] { "box", "pending" }));
        Assert.Equal("box", Settled(Unassigned));
        Assert.Equal("built-in", fonts.Source('?', 30f));
        // A narrow no-break space keeps the groups of digits apart.
        Assert.True(fonts.Measure("1\u202F2", 30f, false).X > fonts.Measure("12", 30f, false).X + 2f);
        Assert.True(fonts.Measure("1\u066C2", 30f, false).X > fonts.Measure("12", 30f, false).X + 2f);
    }
}
