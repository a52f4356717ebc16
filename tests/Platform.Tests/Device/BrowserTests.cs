/*
 * Checks which links SystemBrowser will open and how it hands them to the system. TryValidate
 * decides and yields the parsed Uri, StartInfo builds the command for a given system from that
 * Uri, and Open refuses what does not validate. No test here launches a browser.
 */
using Platform.Device;
using Platform.Testing;

namespace Platform.Tests.Device;

public class BrowserTests
{
    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://Example.org/a?b=c&d=e#f")]
    [InlineData("https://example.org/path%20with%20escapes")]
    [InlineData("https://127.0.0.1:8080/x")]
    public void Plain_web_addresses_are_accepted(string url)
    {
        Assert.True(SystemBrowser.TryValidate(url, out var uri));
        Assert.StartsWith("http", uri.Scheme, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("url")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("https://example.org/a b")]
    [InlineData(" https://example.org")]
    [InlineData("https://example.org/\"; rm -rf ~")]
    [InlineData("https://example.org/'$(reboot)'")]
    [InlineData("https://example.org/`id`")]
    [InlineData("https://example.org/\nsecond")]
    [InlineData("https://example.org/\tx")]
    [InlineData("https://")]
    [InlineData("http:\\\\example.org")]
    public void Anything_else_is_refused(string? url)
    {
        Assert.False(SystemBrowser.TryValidate(url, out _));
    }

    [Fact]
    public void Opening_a_refused_link_logs_and_starts_nothing()
    {
        // The listener has to exist before Open is called, or the refusal would go unrecorded.
        using var log = new LogListener("Refused to open a link");
        Assert.False(new SystemBrowser().Open("javascript:alert(1)"));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The system is a parameter, so all three commands are checked on whichever machine runs the
    /// tests.
    /// </summary>
    [Theory]
    [InlineData(OsFamily.Linux, "xdg-open")]
    [InlineData(OsFamily.MacOS, "open")]
    [InlineData(OsFamily.Windows, "explorer.exe")]
    public void The_link_goes_to_the_opener_as_one_argument_without_a_shell(OsFamily os, string program)
    {
        Assert.True(SystemBrowser.TryValidate("https://example.org/a?x=1&y=2", out var uri));
        var info = SystemBrowser.StartInfo(os, uri);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // Arguments stays empty because the link travels in ArgumentList, where it remains one
        // item and its & is not split or interpreted by a shell.
        Assert.Equal("", info.Arguments);
        Assert.Equal(["https://example.org/a?x=1&y=2"], info.ArgumentList);
    }
}
