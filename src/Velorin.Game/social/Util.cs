using System.Globalization;
using System.Text;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Paths of the Graph picture requests, reading their answers, and names made fit to show.</summary>
public static class Util
{
    /// <summary>Longest display name the backend keeps; longer names from elsewhere are cut to it.</summary>
    public const int NameLength = 25;

    /// <summary>
    /// "/{id}/picture", then "?g" and the size and type parameters when any is given. The id is
    /// escaped, so an id from an answer stays one path segment.
    /// </summary>
    public static string GetPictureURL(string facebookID, int? width = null, int? height = null, string? type = null)
        => PictureUrl(facebookID, Query(width, height, type));

    /// <summary>As <see cref="GetPictureURL"/>, with "&amp;redirect=false" always, so the answer is the picture's address as JSON.</summary>
    public static string GetFacePictureURL(string facebookID, int? width = null, int? height = null, string? type = null)
        => PictureUrl(facebookID, Query(width, height, type) + "&redirect=false");

    private static string PictureUrl(string facebookID, string query)
    {
        ArgumentNullException.ThrowIfNull(facebookID);
        var path = "/" + Uri.EscapeDataString(facebookID) + "/picture";
        return query.Length == 0 ? path : path + "?g" + query;
    }

    private static string Query(int? width, int? height, string? type)
    {
        var q = new StringBuilder();
        if (width is { } w)
        {
            q.Append("&width=").Append(w.ToString(CultureInfo.InvariantCulture));
        }
        if (height is { } h)
        {
            q.Append("&height=").Append(h.ToString(CultureInfo.InvariantCulture));
        }
        if (type != null)
        {
            q.Append("&type=").Append(Uri.EscapeDataString(type));
        }
        return q.ToString();
    }

    /// <summary>The "url" string of the "data" object of a picture answer; null for any other text.</summary>
    public static string? DeserializePictureURLString(string? response)
        => Json.ParseObject(response) is { } top
            && top.TryGetValue("data", out var data) && data is IReadOnlyDictionary<string, object?> d
            && d.TryGetValue("url", out var url) && url is string s
            ? s : null;

    /// <summary>
    /// A name from an answer as it may be shown: control characters (line breaks among them) taken
    /// out, the ends trimmed, at most <see cref="NameLength"/> characters as a reader counts them
    /// (a cut never splits a letter from its marks or a surrogate pair); "" for none.
    /// </summary>
    public static string SafeName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        var b = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            if (!char.IsControl(ch))
            {
                b.Append(ch);
            }
        }
        var text = b.ToString().Trim();
        var e = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (e.MoveNext())
        {
            if (++count > NameLength)
            {
                return text[..e.ElementIndex].TrimEnd();
            }
        }
        return text;
    }
}
