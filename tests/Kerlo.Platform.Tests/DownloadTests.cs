/*
 * Tests the downloader over real HTTP, on files and through its delivery to the main thread.
 * LoopbackServer answers from handlers that a test registers before it fetches. DownloadTests
 * awaits FetchAsync and looks at the result, where a failure is succeeded = false with an error
 * text, not an exception. DownloadDeliveryTests uses the callback variants, whose callbacks wait
 * in the MainThread queue until Drain runs them. Both classes keep their files in a temporary
 * folder that Dispose deletes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kerlo.Platform.Tests;

/// <summary>An HTTP server on 127.0.0.1 at a free port, answering from a table of paths.</summary>
internal sealed class LoopbackServer : IDisposable
{
    HttpListener _listener = new();
    /// <summary>
    /// Keys are absolute paths with one leading slash. The table has no lock, so routes belong in
    /// place before the first request.
    /// </summary>
    readonly Dictionary<string, Func<HttpListenerContext, CancellationToken, Task>> _routes = new();
    readonly CancellationTokenSource _stop = new();
    public string prefix { get; }

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // HttpListener needs a definite port, so a socket bound to port 0 lets the system pick
            // a free one, which is then released for the listener.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            prefix = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(prefix);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Someone took the port after the probe let it go. A listener that failed to start is closed
                // for good: the next try needs a new one.
                _listener = new HttpListener();
            }
        }
        // Started only once the listener runs, since GetContextAsync would otherwise throw and end
        // the loop.
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => prefix + path.TrimStart('/');

    public void Route(string path, Func<HttpListenerContext, CancellationToken, Task> handler) => _routes["/" + path.TrimStart('/')] = handler;

    public void Text(string path, string body, int status = 200) => Route(path, async (ctx, token) =>
    {
        // Status and length have to be set before the first write, which sends the headers.
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes, token);
    });

    public void Bytes(string path, byte[] body) => Route(path, async (ctx, token) =>
    {
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body, token);
    });

    public void Redirect(string path, string location, int status = 302) => Route(path, (ctx, _) =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers["Location"] = location;
        return Task.CompletedTask;
    });

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request has its own task, so a handler that stalls on purpose does not keep the
            // next request waiting.
            _ = Task.Run(async () =>
            {
                try
                {
                    // The lookup uses the path without a query and needs an exact match; anything
                    // unknown gets a 404.
                    if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var handler)) await handler(ctx, _stop.Token);
                    else ctx.Response.StatusCode = 404;
                }
                catch (Exception) { }
                finally
                {
                    // Ends the response on each way out, also after a failure, as the client might
                    // otherwise wait for the rest.
                    try { ctx.Response.Close(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first releases handlers that sit in a long delay, which closing the listener
        // alone would not wake.
        _stop.Cancel();
        try { _listener.Close(); } catch (Exception) { }
    }
}

public sealed class DownloadTests : IDisposable
{
    const long HundredMegabytes = 100L * 1024 * 1024;
    readonly LoopbackServer _server = new();
    readonly string _folder = Directory.CreateTempSubdirectory("kerlo-download-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Serves a 100 MB body and records how much of it went out before the client hung up.</summary>
    TaskCompletionSource<long> ServeHuge(string path, bool declareLength)
    {
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // server's handler.
        var sent = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Route(path, async (ctx, stop) =>
        {
            // A declared length lets the client refuse from the headers alone; a chunked body
            // gives no size, so the client has to count while reading.
            if (declareLength) ctx.Response.ContentLength64 = HundredMegabytes;
            else ctx.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            long written = 0;
            try
            {
                while (written < HundredMegabytes)
                {
                    // Once the client has hung up, a write fails and ends the loop; written then
                    // holds what was accepted up to there.
                    await ctx.Response.OutputStream.WriteAsync(chunk, stop);
                    written += chunk.Length;
                }
            }
            catch (Exception) { }
            finally { sent.TrySetResult(written); }
        });
        return sent;
    }

    [Fact]
    public async Task ServesADocumentAsText()
    {
        const string doc = "<news><id>4</id><title>Grüße</title></news>";
        // The leading mark becomes the bytes EF BB BF on the wire, and GetText must return the
        // document without it. The umlaut shows that the text is read as UTF-8.
        _server.Text("news.xml", "\uFEFF" + doc);
        var r = await Downloader.FetchAsync(_server.Url("news.xml"), Downloader.DocumentLimit);
        Assert.True(r.succeeded, r.error);
        Assert.True(r.isRemote);
        Assert.Equal(doc, r.GetText());
        Assert.Equal(_server.Url("news.xml"), r.location);
    }

    [Fact]
    public async Task FollowsHttpRedirects_AndTellsWhereTheContentCameFrom()
    {
        _server.Text("final.xml", "<n/>");
        // One hop has a relative location and the next an absolute one, so both forms are
        // resolved; the result names the last address, not the one asked for.
        _server.Redirect("a", "/b", 301);
        _server.Redirect("b", _server.Url("final.xml"), 307);
        var r = await Downloader.FetchAsync(_server.Url("a"), 100);
        Assert.True(r.succeeded, r.error);
        Assert.Equal("<n/>", r.GetText());
        Assert.Equal(_server.Url("final.xml"), r.location);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AHundredMegabyteBodyFailsAtTheLimitWithoutBeingRead(bool declareLength)
    {
        var sent = ServeHuge("huge", declareLength);
        var r = await Downloader.FetchAsync(_server.Url("huge"), Downloader.DocumentLimit);
        Assert.False(r.succeeded);
        Assert.Contains("limit of 262144 bytes", r.error);
        // A failed result carries no partial content.
        Assert.Empty(r.bytes);
        // The server stops once we hang up: it got only a small part of the body out.
        var done = await Task.WhenAny(sent.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        // Had the delay won, the server would still be sending, so this check must come before the
        // await below.
        Assert.Same(sent.Task, done);
        long written = await sent.Task;
        // The limit is four chunks of 64 KiB. A quarter of the body, 25 MiB, leaves ample room for
        // data already in socket buffers.
        Assert.True(written < HundredMegabytes / 4, $"{written} bytes went out");
    }

    [Fact]
    public async Task ASlowServerTimesOut()
    {
        // The handler would answer only after 30 s, far beyond the 300 ms allowed; the stop token
        // ends its wait when the test is disposed.
        _server.Route("slow", async (ctx, stop) => await Task.Delay(TimeSpan.FromSeconds(30), stop));
        var r = await Downloader.FetchAsync(_server.Url("slow"), 100, TimeSpan.FromMilliseconds(300));
        Assert.False(r.succeeded);
        Assert.Equal("timed out after 0.3 s", r.error);
    }

    [Fact]
    public async Task ANegativeTimeLimitMeansNoTimeAtAll()
    {
        _server.Text("doc", "x");
        // The server answers at once, so the failure comes from the limit alone: a negative time
        // counts as zero and is reported as 0 s.
        var r = await Downloader.FetchAsync(_server.Url("doc"), 100, TimeSpan.FromSeconds(-5));
        Assert.False(r.succeeded);
        Assert.Equal("timed out after 0 s", r.error);
    }

    [Fact]
    public async Task AServerThatStallsInTheBodyTimesOutToo()
    {
        // Headers and ten of the promised 1000 bytes are flushed before the pause, so the client
        // is already reading the body. The time limit has to cover that phase too, not just the
        // wait for headers.
        _server.Route("stall", async (ctx, stop) =>
        {
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(new byte[10], stop);
            await ctx.Response.OutputStream.FlushAsync(stop);
            await Task.Delay(TimeSpan.FromSeconds(30), stop);
        });
        var r = await Downloader.FetchAsync(_server.Url("stall"), 1000, TimeSpan.FromMilliseconds(300));
        Assert.False(r.succeeded);
        Assert.StartsWith("timed out", r.error);
    }

    /// <summary>
    /// A web address must not lead to a local file or another protocol. Changing to https is
    /// permitted, so that row gets past the check and fails only at a port where no server is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname", "redirect to a file: address refused")]
    [InlineData("ftp://127.0.0.1/x", "redirect to a ftp: address refused")]
    [InlineData("https://127.0.0.1:1/", null)] // allowed, and then fails to connect
    public async Task RedirectsLeaveHttpNever(string target, string? error)
    {
        // The target file really exists, so the failure comes from the refusal and not from a
        // missing file.
        var secret = Path.Combine(_folder, "secret.txt");
        File.WriteAllText(secret, "secret");
        _server.Redirect("go", target.Replace("/etc/hostname", secret));
        var r = await Downloader.FetchAsync(_server.Url("go"), 1000);
        Assert.False(r.succeeded);
        Assert.Empty(r.bytes);
        if (error != null) Assert.Equal(error, r.error);
        else Assert.StartsWith("could not fetch", r.error);
    }

    [Theory]
    [InlineData("loop", "more than 5 redirects")]
    [InlineData("missing", "HTTP 404 Not Found")]
    [InlineData("nowhere", "HTTP 302 redirect without a location")]
    public async Task HttpFailuresHaveAClearReason(string path, string error)
    {
        // Each row registers both routes and uses one path; "missing" has no route at all, which
        // makes the server answer 404.
        _server.Redirect("loop", "/loop");
        _server.Route("nowhere", (ctx, _) => { ctx.Response.StatusCode = 302; return Task.CompletedTask; });
        var r = await Downloader.FetchAsync(_server.Url(path), 1000);
        Assert.False(r.succeeded);
        Assert.Equal(error, r.error);
    }

    /// <summary>
    /// A size equal to the limit passes and one byte more fails. The edges at zero follow the same
    /// rule: an empty body is a success, and a limit of 0 refuses a single byte.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    [InlineData(0, 1000, true)]
    [InlineData(1, 0, false)]
    public async Task TheLimitIsInclusive_OverHttpAndFromFiles(int size, int limit, bool ok)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        _server.Bytes("blob", body);
        var path = Path.Combine(_folder, "blob.bin");
        File.WriteAllBytes(path, body);
        // The same bytes are fetched over HTTP, by plain path and by file: address, so the rule
        // and its message must agree for all three.
        foreach (var source in new[] { _server.Url("blob"), path, new Uri(path).AbsoluteUri })
        {
            var r = await Downloader.FetchAsync(source, limit);
            Assert.Equal(ok, r.succeeded);
            Assert.Equal(ok ? body : Array.Empty<byte>(), r.bytes);
            if (!ok) Assert.Equal($"larger than the limit of {limit} bytes", r.error);
        }
    }

    [Fact]
    public async Task ReadsAFileByPath()
    {
        var path = Path.Combine(_folder, "news.xml");
        File.WriteAllText(path, "<news><id>1</id></news>");
        var r = await Downloader.FetchAsync(path, Downloader.DocumentLimit);
        Assert.True(r.succeeded, r.error);
        Assert.False(r.isRemote);
        Assert.Equal("<news><id>1</id></news>", r.GetText());
        // For a file the location is the path as it was given.
        Assert.Equal(path, r.location);
    }

    // A FIFO nobody writes to would hold the open for ever, past the time limit; a device may never end.
    [Theory]
    [InlineData("FIFO", "is a FIFO, not a regular file")]
    [InlineData("LINK", "is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "is a device, not a regular file")]
    [InlineData("/dev/null", "is a device, not a regular file")]
    public async Task OnlyARegularFileIsRead(string source, string error)
    {
        // These special files do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_folder, "news.fifo");
        TestFiles.MakeFifo(fifo);
        // The link has an ordinary name but leads to the FIFO, so the check has to look at the
        // target and not at the link.
        File.CreateSymbolicLink(Path.Combine(_folder, "news.xml"), fifo);
        source = source.Replace("FIFO", fifo).Replace("LINK", Path.Combine(_folder, "news.xml"));

        var fetch = Downloader.FetchAsync(source, Downloader.DocumentLimit, TimeSpan.FromSeconds(1));
        // The fetch's own limit of 1 s cannot interrupt a blocked open, so this longer delay keeps
        // a hanging fetch from hanging the test.
        var first = await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(30)));

        Assert.Same(fetch, first);
        var result = await fetch;
        Assert.False(result.succeeded);
        // The exact text also rules out a timeout: the source must be refused for its kind.
        Assert.Equal(error, result.error);
    }

    [Theory]
    [InlineData("", "no source given")]
    [InlineData("   ", "no source given")]
    [InlineData("ftp://example.org/news.xml", "unsupported address scheme 'ftp'")]
    [InlineData("gopher://example.org/", "unsupported address scheme 'gopher'")]
    [InlineData("MISSING", "no such file")]
    [InlineData("MISSING/deeper/news.xml", "no such file")]
    [InlineData("FOLDER", "is a folder, not a file")]
    public async Task UnusableSourcesFailWithAReason(string source, string error)
    {
        // Puts real paths in place of the markers. A missing parent folder gives the same reason
        // as a missing file, while an existing folder has its own.
        source = source.Replace("MISSING", Path.Combine(_folder, "missing")).Replace("FOLDER", _folder);
        var r = await Downloader.FetchAsync(source, 1000);
        Assert.False(r.succeeded);
        Assert.Equal(error, r.error);
    }

    [Fact]
    public async Task NothingListeningFailsToConnect()
    {
        // The port was free a moment ago and is closed again, so a connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = await Downloader.FetchAsync($"http://127.0.0.1:{port}/news.xml", 1000);
        Assert.False(r.succeeded);
        Assert.StartsWith("could not fetch", r.error);
    }

    /// <summary>
    /// The first three rows carry the marks of UTF-8, UTF-16 little-endian and UTF-16 big-endian,
    /// which choose the decoder and are left out of the text. Without a mark C3 A4 is read as
    /// UTF-8, and a byte that cannot be UTF-8, such as FF, becomes U+FFFD instead of an error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0xC3, 0xA4 }, "A\u00e4")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0x00, 0xE4, 0x00 }, "A\u00e4")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x41, 0x00, 0xE4 }, "A\u00e4")]
    [InlineData(new byte[] { 0x41, 0xC3, 0xA4 }, "A\u00e4")]
    [InlineData(new byte[] { 0x41, 0xFF }, "A\uFFFD")]
    public void TextIsUtf8UnlessAByteOrderMarkSaysOtherwise(byte[] bytes, string text) =>
        Assert.Equal(text, Downloader.DecodeText(bytes));
}

/// <summary>Delivery of finished fetches on the main thread.</summary>
public sealed class DownloadDeliveryTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("kerlo-delivery-").FullName;

    public DownloadDeliveryTests() => _ = new HeadlessHost();

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Drains on the calling thread, so callbacks run there; the sleep leaves the fetches time to
    /// finish, and the clock turns a lost delivery into a failure.
    /// </summary>
    static void DrainUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "nothing was delivered");
            MainThread.Drain();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void CallbacksRunOnlyInTheDrain_OnTheDrainingThread()
    {
        var path = Path.Combine(_folder, "news.xml");
        File.WriteAllText(path, "<news/>");
        int me = Environment.CurrentManagedThreadId;
        string? text = null, failure = null;
        int textThread = 0, failureThread = 0;
        Downloader.FetchText(path, t => { text = t; textThread = Environment.CurrentManagedThreadId; }, e => failure = e);
        // The file does not exist, so this fetch has to end in its failure callback while the
        // first one succeeds.
        Downloader.FetchBytes(Path.Combine(_folder, "none.png"), 100, _ => { }, e => { failure = e; failureThread = Environment.CurrentManagedThreadId; });

        // The fetches finish on their own; their callbacks wait for a drain.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (MainThread.pendingCount < 2 && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        // Both callbacks are queued by now and still neither has run: finishing a fetch is not
        // enough without a drain.
        Assert.Null(text);
        Assert.Null(failure);

        DrainUntil(() => text != null && failure != null);
        Assert.Equal("<news/>", text);
        Assert.Equal("no such file", failure);
        // Success and failure are both delivered on the thread that drained.
        Assert.Equal(me, textThread);
        Assert.Equal(me, failureThread);
    }
}
