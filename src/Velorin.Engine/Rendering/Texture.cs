namespace Velorin.Engine;

/// <summary>
/// An RGBA8 picture made on first use by its generator, so the headless host never pays for pixels
/// it does not show. Shared between copies.
/// </summary>
public sealed class Texture(string name, int width, int height, Func<byte[]> generate)
{
    private readonly Lock gate = new();
    private byte[]? pixels;

    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>
    /// Made at run time, a downloaded picture say: the host keeps its GPU copy only while it is
    /// drawn, and forgets it some while after, so pictures scrolled away do not pile up on the GPU
    /// and one nobody holds any more can be collected. Drawn again, it is uploaded again.
    /// </summary>
    public bool Transient { get; init; }

    /// <summary>Row-major, top row first, four bytes a pixel. Made once even when asked from several threads (a host may make them ahead on workers).</summary>
    public byte[] Pixels
    {
        get
        {
            if (Volatile.Read(ref pixels) is { } p)
            {
                return p;
            }
            lock (gate)
            {
                return pixels ??= generate();
            }
        }
    }

    /// <summary>Slot for the host's GPU copy.</summary>
    [NonSerialized] public object? HostData;

    public override string ToString() => Name;
}
