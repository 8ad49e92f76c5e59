using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Velorin.Engine;

namespace Velorin;

/// <summary>
/// Hands a web or mail address to the system's opener as one argument, never through a shell.
/// Anything else is refused with a warning: the opener would also launch files and programs.
/// </summary>
public sealed partial class DesktopUrlOpener(Log log, Action<ProcessStartInfo>? launch = null) : IUrlOpener
{
    private const string StorePrefix = "market://details?id=";
    private const string StoreWebPage = "https://play.google.com/store/apps/details?id=";
    private const int LoggedLength = 80;

    private readonly Action<ProcessStartInfo> launch = launch ?? Start;

    /// <summary>The address to hand over, or null with the reason it is refused. Store links become their web page.</summary>
    public static string? Check(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(address))
        {
            reason = "no address";
            return null;
        }
        foreach (var c in address)
        {
            // A line break or space could make one address read as two, or forge a log line.
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "control character or space in the address";
                return null;
            }
        }
        if (address.StartsWith('-'))
        {
            reason = "it would read as an option";
            return null;
        }
        if (address.StartsWith(StorePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var id = address[StorePrefix.Length..];
            if (!ApplicationId().IsMatch(id))
            {
                reason = "not an application id";
                return null;
            }
            address = StoreWebPage + id;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "not an address";
            return null;
        }
        var web = uri.Scheme is "http" or "https";
        if (!web && uri.Scheme != "mailto")
        {
            reason = "only http, https and mailto addresses open";
            return null;
        }
        if (web && uri.Host.Length == 0)
        {
            reason = "no host";
            return null;
        }
        return address;
    }

    public void Open(string address)
    {
        var target = Check(address, out var reason);
        if (target == null)
        {
            log.Warning($"not opening '{ForLog(address)}': {reason}");
            return;
        }
        var psi = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        psi.ArgumentList.Add(target);
        try
        {
            launch(psi);
            log.Info("opened " + ForLog(target));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"could not open {ForLog(target)}: {e.Message}");
        }
    }

    /// <summary>The program that opens addresses with the user's default handler.</summary>
    public static string Opener() => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>One line, at most <see cref="LoggedLength"/> characters: control characters and breaks shown as '?'.</summary>
    private static string ForLog(string? address)
    {
        if (address == null)
        {
            return "";
        }
        var keep = address.Length;
        if (keep > LoggedLength)
        {
            keep = char.IsHighSurrogate(address[LoggedLength - 1]) ? LoggedLength - 1 : LoggedLength;
        }
        var sb = new StringBuilder(keep + 1);
        foreach (var c in address.AsSpan(0, keep))
        {
            sb.Append(char.IsControl(c) || (char.IsWhiteSpace(c) && c != ' ') ? '?' : c);
        }
        if (keep < address.Length)
        {
            sb.Append('…');
        }
        return sb.ToString();
    }

    private static void Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }

    [GeneratedRegex(@"^[A-Za-z0-9._]+\z")]
    private static partial Regex ApplicationId();
}
