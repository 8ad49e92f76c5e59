using System.Globalization;

namespace Velorin.Tests;

/// <summary>Runs a test under another number culture and puts the old one back: <c>using var _ = TestCulture.Use("de-DE");</c></summary>
public static class TestCulture
{
    public static IDisposable Use(string name) => Use(name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name));

    public static IDisposable Use(CultureInfo culture)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        return new Restore(old);
    }

    private sealed class Restore(CultureInfo old) : IDisposable
    {
        public void Dispose() => CultureInfo.CurrentCulture = old;
    }
}
