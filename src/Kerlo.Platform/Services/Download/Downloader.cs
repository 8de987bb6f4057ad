using System.Net;
using System.Net.Http;
using System.Text;

namespace Kerlo.Platform.Services.Download;

/// <summary>The outcome of one fetch. A failure carries a one-line reason and no bytes.</summary>
public sealed class DownloadResult
{
    public bool succeeded { get; }
    /// <summary>The content; empty on failure.</summary>
    public byte[] bytes { get; }
    /// <summary>Why it failed; null on success.</summary>
    public string? error { get; }
    /// <summary>The source as asked for.</summary>
    public string source { get; }
    /// <summary>Where the content came from: the address after redirects, or the full file path. Null when the source was unusable.</summary>
    public string? location { get; }
    /// <summary>The content came over http or https (not from a local file).</summary>
    public bool isRemote { get; }

    DownloadResult(bool ok, byte[] bytes, string? error, string source, string? location, bool remote)
    {
        succeeded = ok; this.bytes = bytes; this.error = error; this.source = source; this.location = location; isRemote = remote;
    }

    internal static DownloadResult Ok(byte[] bytes, string source, string location, bool remote) => new(true, bytes, null, source, location, remote);
    internal static DownloadResult Fail(string error, string source, string? location, bool remote) => new(false, Array.Empty<byte>(), error, source, location, remote);

    /// <summary>The content as text: UTF-8 unless a byte-order mark says UTF-16; the mark itself is dropped.</summary>
    public string GetText() => Downloader.DecodeText(bytes);

    public override string ToString() => succeeded ? $"{bytes.Length} bytes from {location}" : $"{source}: {error}";
}

/// <summary>
/// Fetches a document or a picture from an http/https address or a local regular file, on a background task.
/// Every fetch has a size limit (reading stops just past it and the fetch fails) and a time limit.
/// Redirects are followed only to http/https (never from https down to http), at most <see cref="MaxRedirects"/>.
/// Nothing ever throws out of a fetch: every problem ends as a failed <see cref="DownloadResult"/>.
/// </summary>
public static class Downloader
{
    /// <summary>Largest message document.</summary>
    public const int DocumentLimit = 256 * 1024;
    /// <summary>Largest icon file.</summary>
    public const int IconLimit = 1024 * 1024;
    public const int MaxRedirects = 5;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    static readonly Lazy<HttpClient> s_client = new(CreateClient);

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand so each target's scheme is checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Kerlo/1.0");
        return client;
    }

    /// <summary>
    /// Fetches on a background task and hands the result to the calling context's main thread
    /// (<see cref="MainThread"/>): the callback runs in the frame update after the fetch ended.
    /// </summary>
    public static void Fetch(string source, int maxBytes, Action<DownloadResult> onDone, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var queue = MainThread.Current;
        _ = Task.Run(async () =>
        {
            var result = await FetchAsync(source, maxBytes, timeout).ConfigureAwait(false);
            queue.Post(() => onDone(result));
        });
    }

    /// <summary>A document as text (at most <see cref="DocumentLimit"/> bytes); callbacks on the main thread.</summary>
    public static void FetchText(string source, Action<string> onLoaded, Action<string> onFailed, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailed);
        Fetch(source, DocumentLimit, r =>
        {
            if (r.succeeded) onLoaded(r.GetText());
            else onFailed(r.error!);
        }, timeout);
    }

    /// <summary>Raw bytes (at most maxBytes); callbacks on the main thread.</summary>
    public static void FetchBytes(string source, int maxBytes, Action<byte[]> onLoaded, Action<string> onFailed, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailed);
        Fetch(source, maxBytes, r =>
        {
            if (r.succeeded) onLoaded(r.bytes);
            else onFailed(r.error!);
        }, timeout);
    }

    /// <summary>Fetches on the calling task's context; never throws. For callers that are off the main thread already.</summary>
    public static async Task<DownloadResult> FetchAsync(string source, int maxBytes, TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        source ??= "";
        if (maxBytes < 0) maxBytes = 0;
        var limit = timeout ?? DefaultTimeout;
        if (limit != Timeout.InfiniteTimeSpan)
        {
            if (limit < TimeSpan.Zero) limit = TimeSpan.Zero;
            else if (limit.TotalMilliseconds > int.MaxValue) limit = Timeout.InfiniteTimeSpan;
        }
        if (!TryParseSource(source, out var uri, out var path, out var problem))
            return DownloadResult.Fail(problem!, source, null, false);
        bool remote = uri != null;
        string where = uri?.AbsoluteUri ?? path!;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (limit != Timeout.InfiniteTimeSpan) cts.CancelAfter(limit);
        try
        {
            return remote
                ? await FetchHttpAsync(source, uri!, maxBytes, cts.Token).ConfigureAwait(false)
                : await FetchFileAsync(source, path!, maxBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return DownloadResult.Fail($"timed out after {limit.TotalSeconds:0.###} s", source, where, remote);
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Fail("cancelled", source, where, remote);
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Fail("could not fetch: " + e.Message, source, where, remote);
        }
        catch (FileNotFoundException)
        {
            return DownloadResult.Fail("no such file", source, where, remote);
        }
        catch (DirectoryNotFoundException)
        {
            return DownloadResult.Fail("no such file", source, where, remote);
        }
        catch (UnauthorizedAccessException)
        {
            return DownloadResult.Fail("not allowed to read the file", source, where, remote);
        }
        catch (Exception e)
        {
            return DownloadResult.Fail(e.GetType().Name + ": " + e.Message, source, where, remote);
        }
    }

    /// <summary>
    /// An absolute http/https address with a host, a file: address, or a file path (relative to the working directory).
    /// Any other scheme is refused.
    /// </summary>
    internal static bool TryParseSource(string source, out Uri? http, out string? path, out string? error)
    {
        http = null; path = null; error = null;
        var s = source.Trim();
        if (s.Length == 0) { error = "no source given"; return false; }
        if (Uri.TryCreate(s, UriKind.Absolute, out var uri))
        {
            if (IsHttp(uri))
            {
                if (string.IsNullOrEmpty(uri.Host)) { error = "the address has no host"; return false; }
                http = uri;
                return true;
            }
            if (uri.IsFile)
            {
                path = uri.LocalPath;
                return true;
            }
            // A bare word with a colon ("news:1") parses as an address too; only "scheme://" is taken for one.
            if (s.Contains("://", StringComparison.Ordinal))
            {
                error = $"unsupported address scheme '{uri.Scheme}'";
                return false;
            }
        }
        try
        {
            path = Path.GetFullPath(s);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "not a usable file path";
            return false;
        }
    }

    static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    static async Task<DownloadResult> FetchHttpAsync(string source, Uri start, int maxBytes, CancellationToken token)
    {
        var current = start;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await s_client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                var target = response.Headers.Location;
                if (target == null) return DownloadResult.Fail($"HTTP {code} redirect without a location", source, current.AbsoluteUri, true);
                var next = target.IsAbsoluteUri ? target : new Uri(current, target);
                if (!IsHttp(next))
                    return DownloadResult.Fail($"redirect to a {next.Scheme}: address refused", source, current.AbsoluteUri, true);
                if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    return DownloadResult.Fail("redirect from https to http refused", source, current.AbsoluteUri, true);
                if (hop >= MaxRedirects)
                    return DownloadResult.Fail($"more than {MaxRedirects} redirects", source, current.AbsoluteUri, true);
                current = next;
                continue;
            }
            if (code < 200 || code > 299)
                return DownloadResult.Fail($"HTTP {code} {response.ReasonPhrase}".TrimEnd(), source, current.AbsoluteUri, true);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
                return DownloadResult.Fail(TooLarge(maxBytes), source, current.AbsoluteUri, true);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(stream, maxBytes, declared, token).ConfigureAwait(false);
            return bytes == null
                ? DownloadResult.Fail(TooLarge(maxBytes), source, current.AbsoluteUri, true)
                : DownloadResult.Ok(bytes, source, current.AbsoluteUri, true);
        }
    }

    static async Task<DownloadResult> FetchFileAsync(string source, string path, int maxBytes, CancellationToken token)
    {
        // Only a regular file: opening a FIFO waits for a writer (past any time limit), and a device may never end.
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Directory) return DownloadResult.Fail("is a folder, not a file", source, path, false);
        if (kind == FileKind.Missing) return DownloadResult.Fail("no such file", source, path, false);
        if (kind != FileKind.Regular) return DownloadResult.Fail($"is {FileKinds.Describe(kind)}, not a regular file", source, path, false);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 16 * 1024,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        long? known = null;
        if (stream.CanSeek)
        {
            known = stream.Length;
            if (known > maxBytes) return DownloadResult.Fail(TooLarge(maxBytes), source, path, false);
        }
        // The file may still grow while it is read; the capped read decides.
        var bytes = await ReadCappedAsync(stream, maxBytes, known > 0 ? known : null, token).ConfigureAwait(false);
        return bytes == null
            ? DownloadResult.Fail(TooLarge(maxBytes), source, path, false)
            : DownloadResult.Ok(bytes, source, path, false);
    }

    static string TooLarge(int maxBytes) => $"larger than the limit of {maxBytes} bytes";

    /// <summary>Reads to the end, or null as soon as more than maxBytes arrived; never holds more than maxBytes + one chunk.</summary>
    static async Task<byte[]?> ReadCappedAsync(Stream stream, int maxBytes, long? expected, CancellationToken token)
    {
        int initial = (int)Math.Clamp(expected ?? 16 * 1024, 0, maxBytes);
        var buffer = new byte[Math.Max(initial, 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) return null;
                // One byte past the limit is enough to know the content is too large.
                int grown = (int)Math.Min((long)maxBytes + 1, Math.Max(buffer.Length * 2L, 16 * 1024));
                Array.Resize(ref buffer, grown);
            }
            int n = await stream.ReadAsync(buffer.AsMemory(total, buffer.Length - total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) return null;
        }
        if (total == buffer.Length) return buffer;
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Text from bytes: a UTF-8 or UTF-16 byte-order mark is honoured and dropped; otherwise UTF-8.</summary>
    public static string DecodeText(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
