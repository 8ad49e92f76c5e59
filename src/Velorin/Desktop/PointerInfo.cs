using System.Numerics;

namespace Velorin.Desktop;

/// <summary>The mouse this frame in canvas units, for overlays that take their own clicks.</summary>
public readonly record struct PointerInfo(Vector2? Position, bool Down, bool Pressed, bool Released);
