/*
 * Checks which addresses UrlOpener passes on and how the process would be started, without
 * starting one. The constructor installs a static launcher hook that records the start info and
 * reports success; Dispose removes it so that later tests do not inherit it.
 */
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Host;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> m_started = new();

    public UrlOpenerTests()
    {
        UrlOpener.s_launcherForTests = psi =>
        {
            m_started.Add(psi);
            return true;
        };
    }

    public void Dispose() => UrlOpener.s_launcherForTests = null;

    [Theory]
    [InlineData("https://example.com/news?a=1&b=2")]
    [InlineData("http://example.com/a b;$(reboot)`x`")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(UrlOpener.Open(url));
        var psi = Assert.Single(m_started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        var arg = Assert.Single(psi.ArgumentList);
        // Compares only scheme and host, for example "http" plus "://example.com/", leaving open
        // how the rest is escaped.
        Assert.StartsWith(url[..url.IndexOf(':')] + "://example.com/", arg);
        Assert.Empty(psi.Arguments);
    }

    /// <summary>
    /// Each refusal must launch nothing, return false and log exactly one warning, for null and
    /// empty input too.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("ftp://example.com")]
    [InlineData("example.com")]
    [InlineData("https://exa\nmple.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_or_https_address_is_refused(string? url)
    {
        using var log = new LogCapture();
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(m_started);
        Assert.Single(log.Entries, e => e.Kind == LogKind.Warning);
    }
}
