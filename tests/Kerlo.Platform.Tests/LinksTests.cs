namespace Kerlo.Platform.Tests;

public sealed class LinksTests
{
    readonly List<string> _opened = new();

    public LinksTests()
    {
        _ = new HeadlessHost();
        Links.opener = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    [Theory]
    [InlineData("http://example.org")]
    [InlineData("https://example.org/path/page.html?q=1&r=%20#top")]
    [InlineData("HTTPS://Example.org:8443/")]
    [InlineData("https://example.org/@someone")]
    [InlineData("https://bücher.example/straße")]
    public void WebLinksAreOpened(string url)
    {
        Assert.True(Links.Open(url));
        Assert.Equal(new[] { url }, _opened);
        Assert.Equal(url, Links.lastOpened);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("mailto:ana@example.org")]
    [InlineData("ftp://example.org/")]
    [InlineData("/relative/path")]
    [InlineData("example.org")]
    [InlineData("http:example.org")]
    [InlineData("http:/example.org")]
    [InlineData("https://")]
    [InlineData("https://exa mple.org")]
    [InlineData("https://example.org/a b")]
    [InlineData(" https://example.org")]
    [InlineData("https://example.org/\nrm -rf")]
    [InlineData("https://example.org\r\n")]
    [InlineData("https://example.org/\ttab")]
    [InlineData("https://example.org/\u00A0")]
    [InlineData("https://example.org/\u202Eevil")]
    [InlineData("https://example.org/\"--flag")]
    [InlineData("https:\\\\example.org")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("https://trusted.example@evil.example/")]
    public void EverythingElseIsRefused(string url)
    {
        Assert.False(Links.Open(url));
        Assert.Empty(_opened);
        Assert.Null(Links.lastOpened);
    }

    [Fact]
    public void OverlongLinkIsRefused()
    {
        string url = "https://example.org/" + new string('a', Links.MaxLength);
        Assert.False(Links.Open(url));
        Assert.Empty(_opened);
    }

    [Fact]
    public void NullIsRefused() => Assert.False(Links.Open(null!));

    [Fact]
    public void OpenerThatFailsGivesFalseAndNeverThrows()
    {
        Links.opener = _ => false;
        Assert.False(Links.Open("https://example.org"));
        Assert.Equal("https://example.org", Links.lastOpened);

        var log = new List<string>();
        var oldSink = Log.Sink;
        Log.Sink = log.Add;
        try
        {
            Links.opener = _ => throw new System.ComponentModel.Win32Exception("no browser");
            Assert.False(Links.Open("https://example.org/2"));
            Assert.Single(log);
        }
        finally
        {
            Log.Sink = oldSink;
        }
    }
}
