/*
 * Checks how GlyphTable queues unknown characters, shares faces between them and picks a face for
 * each. A test drives Route, TakeRequests and Resolved in that order, as a character stays pending
 * until it is resolved.
 */
using Velorin.Desktop;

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
        Assert.Equal(GlyphTable.Pending, t.Route(0xE000));
        // The repeated 0x066C is queued once, and taking the requests empties the queue.
        Assert.Equal([0x066C, 0xE000], t.TakeRequests(asked));
        Assert.Empty(t.TakeRequests(asked));

        t.Resolved(0x066C, "/fonts/arabic.ttf");
        t.Resolved(0xE000, null);
        t.Resolved(0x0660, "/fonts/arabic.ttf");
        Assert.Equal(0, t.Route(0x066C));
        Assert.Equal(GlyphTable.None, t.Route(0xE000));
        // Both arabic characters name the same path, so they share face 0; the null result adds no
        // face.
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
        // An unknown answer (null) counts as having the glyph; only false turns to the other face.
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
        Assert.Null(GlyphTable.SpaceAdvance('7', 24f, 6f, 13f, 5f));
    }
}
