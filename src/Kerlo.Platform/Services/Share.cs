namespace Kerlo.Platform.Services;

/// <summary>Shares a message with a link. On the desktop it goes to the clipboard for the player to paste.</summary>
public static class Share
{
    /// <summary>Puts text on the clipboard; set by the window host. Without it (headless) the text is only recorded.</summary>
    internal static Action<string>? clipboardSetter
    {
        get => EngineContext.Current.clipboardSetter;
        set => EngineContext.Current.clipboardSetter = value;
    }

    /// <summary>The last text shared (automation reads it).</summary>
    public static string? lastShared => EngineContext.Current.lastShared;

    /// <summary>
    /// Shares <c>subject + "\n" + link</c>: the link on a line of its own, so chat programs recognise it.
    /// An empty part is left out with its line break. Nothing happens when both are empty.
    /// </summary>
    public static void Text(string? subject, string? link)
    {
        string text = Compose(subject, link);
        if (text.Length == 0) return;
        var context = EngineContext.Current;
        context.lastShared = text;
        try
        {
            context.clipboardSetter?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.WarnOnce($"could not put the shared text on the clipboard ({e.Message})");
        }
    }

    internal static string Compose(string? subject, string? link)
    {
        // The clipboard takes C strings: a NUL would cut the text short.
        subject = (subject ?? "").Replace("\0", "").Trim();
        link = (link ?? "").Replace("\0", "").Trim();
        if (subject.Length == 0) return link;
        if (link.Length == 0) return subject;
        return subject + "\n" + link;
    }
}
