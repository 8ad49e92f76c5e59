namespace Velorin.Desktop;

/// <summary>No window could be opened: no display, or the system refused one.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
