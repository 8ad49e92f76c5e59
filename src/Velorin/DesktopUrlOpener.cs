using System.Diagnostics;
using Velorin.Engine;

namespace Velorin;

/// <summary>Hands an address to the system's opener as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener(Log log) : IUrlOpener
{
    public void Open(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            log.Warning("no address to open");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            log.Info("opened " + address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"could not open {address}: {e.Message}");
        }
    }
}
