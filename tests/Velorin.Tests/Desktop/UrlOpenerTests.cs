/*
 * Checks which addresses DesktopUrlOpener accepts and what it does with them. Check is tested
 * alone through the table of cases; Open is tested with a launch callback in place of a real
 * process start, so the tests can inspect the ProcessStartInfo and the log without opening a
 * browser.
 */
using System.ComponentModel;
using System.Diagnostics;
using Velorin.Engine;

namespace Velorin.Tests.Desktop;

public class UrlOpenerTests
{
    private const string Store = "https://play.google.com/store/apps/details?id=";

    // address, what is handed to the opener (null: refused)
    public static TheoryData<string?, string?> Cases => new()
    {
        // accepted as they are
        { "https://velorin.example/", "https://velorin.example/" },
        { "http://velorin.example/privacy?lang=en#top", "http://velorin.example/privacy?lang=en#top" },
        { "HTTPS://Velorin.Example/", "HTTPS://Velorin.Example/" },
        { "mailto:hello@velorin.example?subject=Hi", "mailto:hello@velorin.example?subject=Hi" },
        // store links become their web page
        { "market://details?id=com.velorin.game", Store + "com.velorin.game" },
        { "MARKET://details?id=a_b.C9", Store + "a_b.C9" },
        // refused
        { null, null },
        { "", null },
        { "velorin.example", null },
        { "/etc/passwd", null },
        { "file:///etc/passwd", null },
        { @"C:\Windows\System32\calc.exe", null },
        { "javascript:alert(1)", null },
        { "ftp://velorin.example/", null },
        { "http:///no-host", null },
        { "-https://velorin.example/", null },
        { "--help", null },
        { "https://velorin.example/ --new-window", null },
        { "https://velorin.example/\nhttps://other.example/", null },
        { "https://velorin.example/\tx", null },
        { "https://velorin.example/\u2028x", null },
        { "https://velorin.example/\0", null },
        { "market://details?id=", null },
        { "market://details?id=com.x&url=file:///etc", null },
        { "market://details?id=../x", null },
        { "market://search?q=velorin", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_web_and_mail_addresses_pass_and_store_links_become_web_pages(string? address, string? expected)
    {
        var got = DesktopUrlOpener.Check(address, out var reason);
        Assert.Equal(expected, got);
        // The reason is filled exactly when the address is refused, so a caller can rely on either
        // result.
        Assert.Equal(expected == null, reason.Length > 0);
    }

    [Fact]
    public void An_accepted_address_goes_to_the_system_opener_as_its_only_argument()
    {
        var (opener, launched, log) = Recording();
        opener.Open("market://details?id=com.velorin.game");
        var psi = Assert.Single(launched);
        Assert.Equal(DesktopUrlOpener.Opener(), psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The address must travel in ArgumentList, which passes it as one argument; the Arguments
        // string would be split at spaces and quotes.
        Assert.Equal("", psi.Arguments);
        Assert.Equal([Store + "com.velorin.game"], psi.ArgumentList);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_refused_address_launches_nothing_and_is_named_in_one_short_warning_line()
    {
        var (opener, launched, log) = Recording();
        // 519 characters with a line break after the first 18: enough to show both that the break
        // is logged as '?' and that the text is cut, since the whole line may have at most 160
        // characters.
        var address = "file:///etc/passwd\n" + new string('x', 500);
        opener.Open(address);
        Assert.Empty(launched);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("not opening 'file:///etc/passwd?xxx", line.Text);
        Assert.DoesNotContain('\n', line.Text);
        Assert.InRange(line.Text.Length, 80, 160);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_as_an_error()
    {
        var log = new Log();
        // Win32Exception is what Process.Start throws when the program cannot be started. Open has
        // to catch it and put its message in the log, or this test would end with the exception.
        var opener = new DesktopUrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        opener.Open("https://velorin.example/");
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("could not open https://velorin.example/: No such file or directory", line.Text);
    }

    private static (DesktopUrlOpener Opener, List<ProcessStartInfo> Launched, Log Log) Recording()
    {
        var log = new Log();
        var launched = new List<ProcessStartInfo>();
        // The list's Add method is the launch callback, so each launch is recorded and nothing is
        // started. The log is the same instance the opener writes to.
        return (new DesktopUrlOpener(log, launched.Add), launched, log);
    }
}
