namespace Velorin.Social;

/// <summary>Reading an answer's body no further than a bound, whatever its header claimed.</summary>
internal static class BoundedBody
{
    /// <summary>The whole body, or null as soon as it passes <paramref name="maxBytes"/>; <paramref name="expected"/> only sizes the buffer.</summary>
    public static async Task<byte[]?> ReadAtMostAsync(Stream body, int maxBytes, long? expected, CancellationToken ct)
    {
        using var into = new MemoryStream((int)Math.Clamp(expected ?? 0, 0, maxBytes));
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > maxBytes)
            {
                return null;
            }
            into.Write(chunk, 0, n);
        }
        return into.ToArray();
    }
}
