using System.Numerics;

namespace Velorin.Engine;

/// <summary>Triangle mesh as plain arrays; shared between copies, uploaded once by the window host.</summary>
public sealed class Mesh
{
    public required string Name { get; init; }
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    /// <summary>Texture coordinates, v growing upward: v = 1 is a texture's top row.</summary>
    public required Vector2[] Uvs { get; init; }
    public required ushort[] Indices { get; init; }

    /// <summary>Slot for the host's GPU copy.</summary>
    [NonSerialized] public object? HostData;
}
