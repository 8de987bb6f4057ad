/*
 * Checks how Share.Text joins a subject and a link, hands the result to the clipboard setter and
 * keeps it in lastShared. Both are static, so the constructor makes a new host before each test,
 * and tests that watch the clipboard install their own setter before sharing.
 */
namespace Kerlo.Platform.Tests;

public sealed class ShareTests
{
    public ShareTests() => _ = new HeadlessHost();

    /// <summary>
    /// Both parts are trimmed, and a null or empty one is left out together with its line break.
    /// NUL characters are removed from inside the text.
    /// </summary>
    [Theory]
    [InlineData("Play Kerlo with me!", "https://example.org/kerlo", "Play Kerlo with me!\nhttps://example.org/kerlo")]
    [InlineData("  Spaced  ", " https://example.org ", "Spaced\nhttps://example.org")]
    [InlineData("", "https://example.org", "https://example.org")]
    [InlineData(null, "https://example.org", "https://example.org")]
    [InlineData("Only a subject", "", "Only a subject")]
    [InlineData("Zwei\0Teile", "https://example.org", "ZweiTeile\nhttps://example.org")]
    public void SharedTextGoesToTheClipboardAndIsRecorded(string? subject, string link, string expected)
    {
        var clipboard = new List<string>();
        Share.clipboardSetter = clipboard.Add;
        Share.Text(subject, link);
        Assert.Equal(new[] { expected }, clipboard);
        Assert.Equal(expected, Share.lastShared);
    }

    [Fact]
    public void NothingToShareLeavesTheClipboardAlone()
    {
        var clipboard = new List<string>();
        Share.clipboardSetter = clipboard.Add;
        Share.Text("first", "https://example.org");
        // Both parts are empty after trimming, so neither the clipboard nor the earlier record is
        // touched.
        Share.Text(" ", "");
        Assert.Single(clipboard);
        Assert.Equal("first\nhttps://example.org", Share.lastShared);
    }

    [Fact]
    public void HeadlessShareIsOnlyRecorded()
    {
        Share.Text("s", "https://example.org");
        Assert.Equal("s\nhttps://example.org", Share.lastShared);
    }

    [Fact]
    public void BrokenClipboardWarnsOnceAndNeverThrows()
    {
        var log = new List<string>();
        var oldSink = Log.Sink;
        Log.Sink = log.Add;
        try
        {
            Share.clipboardSetter = _ => throw new InvalidOperationException("no clipboard");
            Share.Text("a", "https://example.org");
            Share.Text("b", "https://example.org");
            Assert.Single(log);
            // The text is recorded even though the setter threw, and the second failure adds no
            // log line.
            Assert.Equal("b\nhttps://example.org", Share.lastShared);
        }
        finally
        {
            Log.Sink = oldSink;
        }
    }
}
