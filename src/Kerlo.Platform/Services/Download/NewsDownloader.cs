namespace Kerlo.Platform.Services.Download;

/// <summary>
/// Fetches the news window's document and its icons for a component on the same scene object.
/// When it starts it fetches <see cref="source"/> and sends the document's text by name
/// (<see cref="documentMessage"/>) to the components of its object; each "DownloadTexture(url)" message
/// fetches and decodes one icon and answers with <see cref="textureMessage"/> and the picture.
/// Answers come in a frame update (through <see cref="MainThread"/>), never in a GUI pass, and only
/// while the scene is still the active one. Failures are logged once each; an icon that cannot be had is
/// answered with <see cref="textureFailedMessage"/> and its address, so the window can go on without it.
/// </summary>
public sealed class NewsDownloader : Component
{
    /// <summary>The source new downloaders start with (the command line's choice); empty for none.</summary>
    public static string configuredSource
    {
        get => EngineContext.Current.newsSource;
        set => EngineContext.Current.newsSource = value ?? "";
    }

    /// <summary>An http/https address or a file path; empty fetches nothing.</summary>
    public string source = configuredSource;
    public string documentMessage = "ServerDataLoaded";
    public string textureMessage = "ServerTextureLoaded";
    public string textureFailedMessage = "ServerTextureFailed";
    public TimeSpan timeout = Downloader.DefaultTimeout;

    /// <summary>Where the document came from; icon addresses are resolved against it.</summary>
    string? _documentLocation;
    bool _documentRemote;

    public override void Start()
    {
        if (string.IsNullOrWhiteSpace(source)) return;
        Downloader.Fetch(source, Downloader.DocumentLimit, OnDocument, timeout);
    }

    void OnDocument(DownloadResult result)
    {
        if (!IsStillWanted()) return;
        if (!result.succeeded)
        {
            Log.WarnOnce($"news document {result.source}: {result.error}");
            return;
        }
        _documentLocation = result.location;
        _documentRemote = result.isRemote;
        sceneObject.SendMessage(documentMessage, result.GetText());
    }

    /// <summary>Received by name: fetches one icon. Main thread.</summary>
    public void DownloadTexture(string url)
    {
        if (!TryResolveIcon(url, out var resolved, out var problem))
        {
            // Answered in a frame update, as every answer is.
            MainThread.Current.Post(() => OnIcon(url, null, problem));
            return;
        }
        var t = timeout;
        var queue = MainThread.Current;
        _ = Task.Run(async () =>
        {
            var result = await Downloader.FetchAsync(resolved!, Downloader.IconLimit, t).ConfigureAwait(false);
            Texture? picture = null;
            string? error = result.error;
            if (result.succeeded && !ImageDecoder.TryDecode(result.bytes, out picture, out error)) picture = null;
            queue.Post(() => OnIcon(url, picture, error));
        });
    }

    void OnIcon(string url, Texture? picture, string? error)
    {
        if (!IsStillWanted()) return;
        if (picture == null)
        {
            Log.WarnOnce($"news icon {url}: {error}");
            sceneObject.SendMessage(textureFailedMessage, url);
            return;
        }
        sceneObject.SendMessage(textureMessage, picture);
    }

    /// <summary>
    /// Relative addresses are taken from the document's location. A document that came over the network
    /// may only name http/https icons, so a server can never make us read a local file.
    /// </summary>
    internal bool TryResolveIcon(string url, out string? resolved, out string? problem)
    {
        resolved = null; problem = null;
        url = (url ?? "").Trim();
        if (url.Length == 0) { problem = "no address"; return false; }
        if (_documentRemote)
        {
            var baseUri = new Uri(_documentLocation!);
            if (!Uri.TryCreate(baseUri, url, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            {
                problem = "a network document may only name http or https icons";
                return false;
            }
            resolved = u.AbsoluteUri;
            return true;
        }
        if (_documentLocation != null && !Uri.TryCreate(url, UriKind.Absolute, out _) && !Path.IsPathRooted(url))
        {
            var folder = Path.GetDirectoryName(_documentLocation) ?? "";
            resolved = Path.Combine(folder, url);
            return true;
        }
        resolved = url;
        return true;
    }

    bool IsStillWanted()
    {
        try
        {
            return sceneObject.scene == SceneManager.activeScene;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
