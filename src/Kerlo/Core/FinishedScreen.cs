namespace Kerlo.Core;

using System.Globalization;
using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>"Game finished!" with the results of every seat, the way back to the menu and "Play again".</summary>
public sealed class FinishedScreen : Component
{
    public const string TITLE = "Game finished!";
    public const string BACK_TO_MENU = "Back to menu";
    public const string PLAY_AGAIN = "Play again";

    public GuiSkin? skin;
    public Texture? transpTex;

    static Texture? s_white;
    static readonly GuiStyle s_row = new() { name = "result", alignment = TextAnchor.MiddleLeft, fontStyle = FontStyle.Bold };

    /// <summary>One line of the results: place 0 for a seat the game ended without placing.</summary>
    public readonly record struct Result(int player, int place, string name, Color color);

    // A game that has ended is not worth continuing: "Continue" must not bring it (or an older save) back.
    public override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm.Mode != GameManager.GameMode.SinglePlayer || PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 0) == 0) return;
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        PreferenceStore.Save();
    }

    /// <summary>The seats in the order of their places; the one seat left when the game ended takes the last place,
    /// seats still playing when a lone human finished have none.</summary>
    public static List<Result> Results(GameController gc)
    {
        var list = new List<Result>();
        var unplaced = new List<int>();
        for (int p = 1; p <= gc.players.Length; p++)
        {
            bool inGame = gc.playingPlayers[p - 1] || gc.playerFinished[p - 1];
            if (!inGame) continue;
            if (gc.playerFinished[p - 1] && gc.playerMedal[p - 1] > 0)
                list.Add(new Result(p, gc.playerMedal[p - 1], gc.GetPlayerName(p), gc.GetPlayerColor(p)));
            else unplaced.Add(p);
        }
        list.Sort((a, b) => a.place.CompareTo(b.place));
        int last = unplaced.Count == 1 ? list.Count + 1 : 0;
        foreach (int p in unplaced) list.Add(new Result(p, last, gc.GetPlayerName(p), gc.GetPlayerColor(p)));
        return list;
    }

    public static string Place(int place) => place switch
    {
        0 => "–",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    public override void OnGui()
    {
        Gui.depth = 1;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height;
        if (transpTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), transpTex);
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(70);
        Gui.Label(new Rect(0, Gu.Dim(40), w, 200), TITLE);
        int bw = Gu.Dim(360), bh = Gu.Dim(170);
        var back = new Rect(w / 2 - bw / 2, h / 2 - bh / 2, bw, bh);

        var gc = GetComponent<GameController>();
        if (gc != null) DrawResults(gc, Gu.Dim(40) + Gu.Dim(70) * 1.3f, back.y - Gu.Dim(16));

        if (Gui.Button(back, BACK_TO_MENU))
            GameManager.Instance.QuitToMenu();
        if (gc != null && Gui.Button(new Rect(back.x, back.yMax + Gu.Dim(30), bw, bh), PLAY_AGAIN))
            Rematch.Start(gc);
    }

    /// <summary>The rows between the title and the buttons, on a light panel: place, medal, the seat's colour
    /// and name.</summary>
    void DrawResults(GameController gc, float top, float bottom)
    {
        var results = Results(gc);
        if (results.Count == 0) return;
        float pad = Gu.Dim(16);
        float rowH = Math.Min(Gu.Dim(60), (bottom - top - 2 * pad) / results.Count);
        int font = (int)Math.Min(Gu.Dim(42), rowH * 0.7f);
        s_row.fontSize = font;
        s_row.normal.textColor = new Color(0.12f, 0.08f, 0.05f, 1);
        float placeW = s_row.CalcSize("4th").X + Gu.Dim(20), icon = rowH * 0.9f, dot = rowH * 0.5f, gap = Gu.Dim(20);
        float nameW = 0;
        foreach (var r in results) nameW = Math.Max(nameW, s_row.CalcSize(r.name).X);
        float width = placeW + icon + gap + dot + gap + nameW;
        float left = (Screen.width - width) / 2f;
        float y = top + (bottom - top - rowH * results.Count) / 2f;
        s_white ??= White();
        var was = Gui.color;
        Gui.color = new Color(1f, 0.98f, 0.93f, 0.9f);
        Gui.DrawTexture(new Rect(left - 2 * pad, y - pad, width + 4 * pad, rowH * results.Count + 2 * pad), s_white);
        Gui.color = was;
        foreach (var r in results)
        {
            Gui.Label(new Rect(left, y, placeW, rowH), Place(r.place), s_row);
            float x = left + placeW;
            if (r.place is >= 1 and <= 4 && r.place <= gc.medalTex.Length && gc.medalTex[r.place - 1] != null)
                Gui.DrawTexture(new Rect(x, y + (rowH - icon) / 2, icon, icon), gc.medalTex[r.place - 1]);
            x += icon + gap;
            Gui.color = r.color.WithAlpha(1);
            Gui.DrawTexture(new Rect(x, y + (rowH - dot) / 2, dot, dot), s_white);
            Gui.color = was;
            x += dot + gap;
            Gui.Label(new Rect(x, y, nameW + gap, rowH), r.name, s_row);
            y += rowH;
        }
    }

    static Texture White()
    {
        var t = new Texture(1, 1);
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        return t;
    }
}
