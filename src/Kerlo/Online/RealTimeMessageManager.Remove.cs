namespace Kerlo.Online;

// The creator's "Remove" beside the others in the room: each seat held by another member, and each watcher.
public sealed partial class RealTimeMessageManager
{
    public const string REMOVE = "Remove ";
    public const string WATCHER = "watcher ";

    /// <summary>The members the creator may remove now, with the caption of each one's button.</summary>
    public static List<(int member, string caption)> Removable(OnlineSession s)
    {
        var list = new List<(int, string)>();
        if (!s.creator) return list;
        foreach (var seat in s.seats)
            if (seat.Kind == SeatKind.Human && seat.Seat != s.mySeat && seat.Member != 0) list.Add((seat.Member, REMOVE + seat.Name));
        foreach (int w in s.watchers)
            if (w != s.myMember) list.Add((w, REMOVE + WATCHER + w));
        return list;
    }

    /// <summary>Where the remove buttons go: under the creator's buttons on the wood, smaller, one under another
    /// (landscape) or side by side (portrait); none over the board.</summary>
    public static Rect[] RemoveRects(SetupLayout l, int count)
    {
        var rects = new Rect[count];
        if (!l.onWood || count == 0) return rects;
        float h = Gu.Dim(70), gap = Gu.Dim(14);
        bool column = l.startGame.y > l.addComputer.y;
        for (int i = 0; i < count; i++)
        {
            rects[i] = column
                ? new Rect(l.startGame.x, l.startGame.yMax + gap + i * (h + gap), l.startGame.width, h)
                : new Rect(l.addComputer.x + (i % 2) * (l.startGame.xMax - l.addComputer.x + gap) / 2,
                    l.startGame.yMax + gap + (i / 2) * (h + gap), (l.startGame.xMax - l.addComputer.x - gap) / 2, h);
        }
        return rects;
    }

    static void DrawRemoveButtons(OnlineSession s, SetupLayout l)
    {
        var members = Removable(s);
        var rects = RemoveRects(l, members.Count);
        var button = Gui.skin.button;
        int size = button.fontSize;
        button.fontSize = Gu.Dim(30);
        for (int i = 0; i < members.Count; i++)
        {
            var r = rects[i];
            // Only what stays on the screen: a long list ends at its edge.
            if (r.width <= 0 || r.yMax > Screen.height) break;
            int member = members[i].member;
            if (Gui.Button(r, members[i].caption)) s.Request(c => c.RemoveMember(member));
        }
        button.fontSize = size;
    }
}
