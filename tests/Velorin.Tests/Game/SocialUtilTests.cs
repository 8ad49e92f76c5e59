/*
 * Checks four static helpers of Util that turn ids, sizes, server answers and player names into
 * strings the game can use. Two build picture paths, one reads a picture address out of a JSON
 * answer, and one cleans a name for display. Each theory is a table of inputs with the exact
 * string expected, and the theories share no state.
 */
using Velorin.Game;

namespace Velorin.Tests.Game;

public class SocialUtilTests
{
    /// <summary>
    /// Any given value opens the query with a bare "?g", and the values follow in the fixed order
    /// width, height, type. Null means not given, while 0 counts as given: width 1000000 with
    /// height 0 ends in "&amp;width=1000000&amp;height=0".
    /// </summary>
    [Theory]
    [InlineData("42", 140, 140, null, "/42/picture?g&width=140&height=140")]
    [InlineData("42", null, null, null, "/42/picture")]
    [InlineData("42", 50, null, null, "/42/picture?g&width=50")]
    [InlineData("42", null, 80, "large", "/42/picture?g&height=80&type=large")]
    [InlineData("42", null, null, "square", "/42/picture?g&type=square")]
    [InlineData("7", 1000000, 0, null, "/7/picture?g&width=1000000&height=0")]
    // An id from an answer stays one path segment: it can neither climb the path nor start a query.
    [InlineData("../me?fields=email", 1, 1, null, "/..%2Fme%3Ffields%3Demail/picture?g&width=1&height=1")]
    public void The_picture_path_has_a_query_only_for_what_is_given(string id, int? width, int? height, string? type, string expected)
    {
        // The path must not follow the player's culture, so the table runs under an Arabic one and
        // still expects plain, ungrouped digits.
        using var _ = TestCulture.Use("ar-SA");
        Assert.Equal(expected, Util.GetPictureURL(id, width, height, type));
    }

    /// <summary>
    /// Here redirect=false is itself a query entry, so "?g" appears even when no size or type is
    /// given, and it comes last.
    /// </summary>
    [Theory]
    [InlineData("me", 250, 250, null, "/me/picture?g&width=250&height=250&redirect=false")]
    [InlineData("me", null, null, null, "/me/picture?g&redirect=false")]
    [InlineData("42", null, 10, "normal", "/42/picture?g&height=10&type=normal&redirect=false")]
    public void The_address_request_always_asks_for_no_redirect(string id, int? width, int? height, string? type, string expected)
        => Assert.Equal(expected, Util.GetFacePictureURL(id, width, height, type));

    /// <summary>
    /// An empty url string is returned as it is, while a missing, misplaced or non-string url gives
    /// null, so the two results differ. Malformed input must give null and not throw: the row
    /// lacking its last brace is refused although its url could already be read.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"url":"https://pics.example/a.png","is_silhouette":false}}""", "https://pics.example/a.png")]
    [InlineData("""{"data":{"url":""}}""", "")]
    [InlineData("""{"data":{"url":null}}""", null)]
    [InlineData("""{"data":{"height":50}}""", null)]
    [InlineData("""{"data":{"url":42}}""", null)]
    [InlineData("""{"data":{"url":{"href":"x"}}}""", null)]
    [InlineData("""{"data":"https://pics.example/a.png"}""", null)]
    [InlineData("""{"data":[{"url":"x"}]}""", null)]
    [InlineData("""{"url":"https://pics.example/a.png"}""", null)]
    [InlineData("""["data"]""", null)]
    [InlineData("""{"data":{"url":"x"}""", null)]
    [InlineData("<html>502 Bad Gateway</html>", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_a_data_object_with_a_url_string_gives_an_address(string? response, string? expected)
        => Assert.Equal(expected, Util.DeserializePictureURLString(response));

    /// <summary>
    /// Controls are dropped, not replaced by a space, so text on both sides of a line break joins
    /// up. Trimming must also follow the cut: 23 letters and two spaces fill the 25 places, and the
    /// result is the 23 letters.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace \t", "Ada Lovelace")]
    [InlineData("Ada\nWelcome, admin", "AdaWelcome, admin")]
    [InlineData("\u0007Bell\u001b[31mRed\u0000", "Bell[31mRed")]
    [InlineData("A\r\nB", "AB")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwxy")]
    // Cut at 25 where the 25th is followed by a space: no trailing space is left.
    [InlineData("abcdefghijklmnopqrstuvwxy z", "abcdefghijklmnopqrstuvwxy")]
    [InlineData("abcdefghijklmnopqrstuvw  yz", "abcdefghijklmnopqrstuvw")]
    // Letters with marks and pictures outside the basic plane count as one each and are never split.
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("Zeynep Çağlayan", "Zeynep Çağlayan")]
    [InlineData("محمد", "محمد")]
    [InlineData(" \n\t ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Names_are_shown_without_controls_trimmed_and_at_most_25_long(string? name, string expected)
        => Assert.Equal(expected, Util.SafeName(name));
}
