/*
 * Connects a script runner to the running game in three ways: it writes the game's state into a
 * JSON dump, sets values by dotted path, and turns command names into step sequences. The class
 * holds no state; the game controller is looked up again whenever it is needed, so a scene change
 * between steps is noticed. Seats count from 1 throughout, while the arrays behind them count from
 * 0. Commands return an enumerable that the caller advances step by step, and those written as
 * iterators do nothing until the first step. World positions are projected by the main camera and
 * flipped to a top-left origin before they are reported or clicked. Names that no command here
 * matches go on to OnlineAutomation.
 */
using System.Text.Json.Nodes;

namespace Kerlo;

/// <summary>The game's part of the automation interface: dump sections, settable paths and game commands.</summary>
public sealed class GameAutomation : IAutomationExtension
{
    /// <summary>
    /// Null when no object carries the tag or the object lacks the component. Callers choose what
    /// that means: the dump leaves sections out, the setters report an error, and the commands
    /// throw or end.
    /// </summary>
    static GameController? Controller() =>
        SceneManager.FindWithTag(GameConsts.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();

    /// <summary>
    /// Sections are added from the least to the most dependent on a game, so a reader must expect
    /// missing keys. Manager, online and die record need no controller; board and figures need its
    /// players; the controller, replay, toast and dice sections each have a condition of their own.
    /// </summary>
    public void AddDumpSections(JsonObject dump)
    {
        var gm = GameManager.Instance;
        dump["manager"] = new JsonObject
        {
            ["mode"] = gm.Mode.ToString(),
            ["areaType"] = gm.AreaType.ToString(),
            ["state"] = gm.State.ToString(),
            ["sound"] = gm.Sound,
            ["diceAnimation"] = gm.DiceAnimation,
            ["fastAnimations"] = gm.FastAnimations,
            ["automaticDiceRoll"] = gm.AutomaticDiceRoll,
            ["automaticFigureMove"] = gm.AutomaticFigureMove,
            ["strongAI"] = gm.StrongAI,
            ["colorblind_aid"] = gm.ColorblindAid,
            ["loadGame"] = gm.LoadGame,
            ["bannerVisible"] = gm.BannerVisible,
            ["bannerHeight"] = Math.Round(gm.BannerHeight(), 2),
            ["rateAppVisible"] = gm.RateAppVisible,
            ["dataUsageInfoVisible"] = gm.DataUsageInfoVisible,
            ["serverMessageVisible"] = gm.ServerMessageVisible,
            ["interstitialVisible"] = InterstitialVisible(),
        };
        Online.OnlineAutomation.AddDump(dump);
        // Written ahead of the controller check because the record comes from LastGame, not from
        // the table, and so is available in scenes without a game.
        dump["dieRecord"] = DieRecordDump();
        var gc = Controller();
        // Without seats nothing below can be filled in, so the dump ends here with the sections
        // written so far.
        if (gc == null || gc.players == null) return;
        int seats = gc.players.Length;
        var names = new JsonArray();
        var colors = new JsonArray();
        // Seat p lands at index p - 1, so names[0] and colors[0] belong to seat 1.
        for (int p = 1; p <= seats; p++)
        {
            names.Add((JsonNode?)gc.GetPlayerName(p));
            var c = gc.GetPlayerColor(p);
            colors.Add((JsonNode)new JsonArray(Round(c.r), Round(c.g), Round(c.b), Round(c.a)));
        }
        // The per-seat flags may not exist yet although the seats do. Only this section is then
        // left out; board and figures still follow.
        if (gc.playingPlayers != null)
        {
            dump["controller"] = new JsonObject
            {
                ["phase"] = gc.Phase.ToString(),
                // The turn driver's one pending step (what the table waits for).
                ["step"] = gc.table.Step.ToString(),
                ["currentPlayer"] = gc.currentPlayer,
                ["diceRollCount"] = gc.diceRollCount,
                ["rollEnabled"] = gc.rollEnabled,
                ["dieReady"] = gc.DieReady,
                ["moveEnabled"] = gc.moveEnabled,
                // A human of this device is to choose between two or more figures.
                ["choice"] = gc.moveEnabled && gc.table.MovableNow.Count >= 2,
                ["roundsWithoutMove"] = gc.roundsWithoutMove,
                ["captures"] = GameTrace.captures,
                ["playingPlayers"] = Bools(gc.playingPlayers),
                ["AIPlayers"] = Bools(gc.AIPlayers),
                ["playerFinished"] = Bools(gc.playerFinished),
                ["playerMedal"] = new JsonArray(gc.playerMedal.Select(m => (JsonNode)m).ToArray()),
                ["names"] = names,
                ["colors"] = colors,
            };
        }
        // The sum of fields and targetFields is also the highest progress that SetFigure accepts.
        dump["board"] = new JsonObject
        {
            ["fields"] = gc.FieldsCount,
            ["targetFields"] = gc.TargetHousesCount,
            ["seats"] = seats,
        };
        var figures = new JsonArray();
        for (int p = 1; p <= seats; p++)
        {
            // A seat without a figures holder is skipped, as is a child without a
            // FigureController. Inactive figures are not filtered out; their "active" value tells
            // them apart.
            var holder = gc.players[p - 1].Find(GameConsts.Names.FIGURES);
            if (holder == null) continue;
            for (int i = 0; i < holder.ChildCount; i++)
            {
                var o = holder.GetChild(i);
                var f = o.GetComponent<FigureController>();
                if (f == null) continue;
                var mark = o.Find(GameConsts.Names.MARK);
                figures.Add((JsonNode)new JsonObject
                {
                    // Figures of all seats share one flat list, so an entry is identified by
                    // player and number together, not by its index.
                    ["player"] = f.player,
                    ["number"] = f.number,
                    ["active"] = o.activeInHierarchy,
                    ["shifted"] = f.shifted,
                    ["currentPosition"] = f.currentPosition,
                    ["mark"] = mark != null && mark.activeSelf,
                    ["moving"] = f.moveExec,
                    ["screen"] = ScreenPoint(o.transform.position),
                });
            }
        }
        dump["figures"] = figures;
        var replay = gc.GetComponent<ReplayScreen>();
        if (replay != null)
        {
            // One inner array per seat, holding the progress of figures 1 to FiguresPerSeat in
            // order: figures[0][2] is seat 1's figure 3. It stays empty while no timeline is
            // loaded, and Shown is read only when there is one.
            var shown = new JsonArray();
            if (replay.Timeline != null)
            {
                var st = replay.Shown;
                for (int p = 1; p <= st.Board.Seats; p++)
                    shown.Add((JsonNode)new JsonArray(Enumerable.Range(1, st.Board.FiguresPerSeat).Select(f => (JsonNode)st.Progress(p, f)).ToArray()));
            }
            // "active" needs both an enabled screen and a timeline, the same condition that
            // replay-step and replay-seek demand, so a script can check it before using them.
            dump["replay"] = new JsonObject
            {
                ["active"] = replay.enabled && replay.Timeline != null,
                ["move"] = replay.Index,
                ["moves"] = replay.Timeline?.Count ?? 0,
                ["playing"] = replay.Playing,
                ["speed"] = replay.Speed,
                ["figures"] = shown,
            };
        }
        // The section exists only if the controller's object has a Toast component; whether a
        // message is up is told by "active", not by the key being there.
        if (gc.GetComponent<Toast>() is { } toast)
        {
            var box = toast.BoxRect();
            dump["toast"] = new JsonObject
            {
                ["active"] = toast.Active,
                ["text"] = toast.mText,
                ["rect"] = new JsonArray(Round(box.x), Round(box.y), Round(box.width), Round(box.height)),
            };
        }
        if (gc.dice != null)
        {
            var r = gc.dice.GetComponent<MeshRenderer>();
            // "visible" needs an enabled renderer as well as an active object, since either alone
            // can hide the die. A die without a RigidBody counts as sleeping, so a script waiting
            // for it to rest is not held up.
            dump["dice"] = new JsonObject
            {
                ["number"] = gc.dice.Number,
                ["rolling"] = gc.dice.getNumber,
                ["visible"] = r != null && r.enabled && gc.dice.sceneObject.activeInHierarchy,
                ["screen"] = ScreenPoint(gc.dice.transform.position),
                ["onGround"] = gc.dice.onGround,
                ["sleeping"] = gc.dice.GetComponent<RigidBody>()?.IsSleeping() ?? true,
                ["position"] = Vec(gc.dice.transform.position),
                ["up"] = Vec(gc.dice.transform.up),
            };
        }
    }

    // The last finished game's die, seat by seat, and the die over every game with its fairness test.
    static JsonObject DieRecordDump()
    {
        // Stays an empty array when no finished game is stored; the totals below are written
        // either way.
        var seats = new JsonArray();
        var last = LastGame.Load();
        if (last != null)
        {
            for (int p = 1; p <= last.Record.Board.Seats; p++)
            {
                // Seats that did not play are left out, so the index is not the seat number. If
                // only seats 1 and 3 played, the second entry has player 3, which is why each
                // entry carries its seat.
                if (!last.Record.Seats[p - 1].Playing) continue;
                var t = last.TallyOf(p);
                seats.Add((JsonNode)new JsonObject
                {
                    ["player"] = p,
                    ["name"] = last.Record.Seats[p - 1].Name,
                    ["counts"] = Counts(t.Counts),
                    ["throws"] = t.Throws,
                    ["helped"] = t.Helped,
                });
            }
        }
        // These totals are loaded separately from the last game, and the verdict is worked out
        // from them on every dump.
        var total = LastGame.Totals();
        var verdict = total.Verdict();
        // "fair" is the negation of the verdict's Suspicious flag, not a comparison with the
        // rounded pValue beside it. A p-value below 0.0000005 shows as 0.
        return new JsonObject
        {
            ["seats"] = seats,
            ["total"] = new JsonObject
            {
                ["counts"] = Counts(total.Counts),
                ["throws"] = total.Throws,
                ["helped"] = total.Helped,
                ["pValue"] = Math.Round(verdict.PValue, 6),
                ["fair"] = !verdict.Suspicious,
                ["verdict"] = verdict.Text,
            },
        };

        static JsonArray Counts(IReadOnlyList<long> c) => new(c.Select(v => (JsonNode)v).ToArray());
    }

    static bool InterstitialVisible() => GameManager.InterstitialVisible;

    static JsonArray Bools(bool[] values) => new(values.Select(b => (JsonNode)b).ToArray());

    /// <summary>
    /// Four decimals keep float noise out of the dump: 0.12345678 becomes 0.1235.
    /// </summary>
    static double Round(float v) => Math.Round(v, 4);

    static JsonArray Vec(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>Pixel point with the origin top-left.</summary>
    static JsonArray ScreenPoint(System.Numerics.Vector3 world)
    {
        // A dump must work without a camera, so the point is then given as (-1, -1), where
        // GuiPoint throws. The projection's y grows upwards and is flipped: on a screen 800 high,
        // y 200 is reported as 600.
        var cam = Camera.main;
        if (cam == null) return new JsonArray(-1, -1);
        var s = cam.WorldToScreenPoint(world);
        return new JsonArray(Math.Round(s.X, 1), Math.Round(Screen.height - s.Y, 1));
    }

    /// <summary>
    /// The result says whether the path is known here, not whether the value was accepted. A known
    /// path with an unusable value returns true and puts the reason in why; false means that no
    /// case matched, with why left null.
    /// </summary>
    public bool TrySet(string path, JsonNode? value, out string? why)
    {
        why = null;
        var gm = GameManager.Instance;
        // Figure paths carry a seat and a number, so they cannot be switch cases and are taken out
        // by their prefix first.
        if (path.StartsWith("figure.", StringComparison.Ordinal)) return SetFigure(path, value, out why);
        switch (path)
        {
            case "manager.sound": gm.Sound = Bool(value, ref why); return true;
            case "manager.diceAnimation": gm.DiceAnimation = Bool(value, ref why); return true;
            case "manager.fastAnimations": gm.FastAnimations = Bool(value, ref why); return true;
            case "manager.automaticDiceRoll": gm.AutomaticDiceRoll = Bool(value, ref why); return true;
            case "manager.automaticFigureMove": gm.AutomaticFigureMove = Bool(value, ref why); return true;
            case "manager.strongAI": gm.StrongAI = Bool(value, ref why); return true;
            case "manager.colorblind_aid": gm.ColorblindAid = Bool(value, ref why); return true;
            case "controller.playingPlayers":
            case "controller.AIPlayers":
            case "controller.names":
            {
                var gc = Controller();
                if (gc == null || gc.playingPlayers == null) { why = "no game controller in this scene"; return true; }
                // The whole table is set at once, in seat order with index 0 for seat 1. A shorter
                // or longer array is refused before any seat is touched.
                if (value is not JsonArray a || a.Count != gc.players.Length)
                {
                    why = $"{path} needs an array with one entry per seat ({gc.players.Length})";
                    return true;
                }
                for (int p = 1; p <= a.Count; p++)
                {
                    var item = a[p - 1];
                    if (path == "controller.names")
                    {
                        if (item is not JsonValue sv || sv.GetValueKind() != System.Text.Json.JsonValueKind.String) { why = "names must be strings"; return true; }
                        gc.SetPlayerName(p, sv.GetValue<string>());
                    }
                    else
                    {
                        // False is a valid value as well as what Bool returns on failure, so why
                        // is the only sign of a bad entry and has to be tested before b is used.
                        bool b = Bool(item, ref why);
                        if (why != null) return true;
                        if (path == "controller.playingPlayers") gc.SetPlayerActive(p, b);
                        else gc.SetAI(p, b);
                    }
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>"figure.P.N" with a progress value places seat P's figure N there (as a restored game does).</summary>
    static bool SetFigure(string path, JsonNode? value, out string? error)
    {
        error = null;
        // "figure.2.3" splits into three parts and gives seat 2 and figure number 3.
        var parts = path.Split('.');
        var gc = Controller();
        if (gc == null) { error = "no game controller in this scene"; return true; }
        // The length test comes first because the later ones index parts[1] and parts[2]. Only the
        // seat has its range checked here; a figure number that does not exist is caught by the
        // lookup below.
        if (parts.Length != 3 || !int.TryParse(parts[1], out int p) || !int.TryParse(parts[2], out int n) || p < 1 || p > gc.players.Length)
        {
            error = "use figure.SEAT.NUMBER";
            return true;
        }
        var f = gc.GetPlayerFigures(p).FirstOrDefault(x => x.number == n);
        if (f == null) { error = $"seat {p} has no active figure {n}"; return true; }
        // Progress runs over the fields and on into the target fields. With 40 fields and 4 target
        // fields the limit would be 44, itself included.
        int limit = gc.FieldsCount + gc.TargetHousesCount;
        // The number's JSON text must parse as an int, which refuses 3.5 as well as anything too
        // large. A quoted "3" fails earlier, because its kind is string.
        if (value is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number ||
            !int.TryParse(v.ToJsonString(), out int shifted) || shifted < 0 || shifted > limit)
        {
            error = $"a figure's progress is a whole number from 0 to {limit}";
            return true;
        }
        // Progress 0 means home and takes a different way from the other values: the figure is
        // placed in the match first, and the drawn one is sent back only if it is not already
        // shown at home. Anything above 0 goes through LoadPosition.
        if (shifted == 0)
        {
            gc.PlaceFigure(f, 0);
            // The match has it home now; the picture follows.
            if (f.DrawnProgress != 0) f.ReturnToStartHouse(null);
        }
        else f.LoadPosition(shifted);
        return true;
    }

    /// <summary>
    /// Accepts only the JSON literals true and false; 1, "true" and null all set the error. On
    /// success the error is left as it was, so the caller must pass it in as null for the test
    /// afterwards to mean anything.
    /// </summary>
    static bool Bool(JsonNode? v, ref string? error)
    {
        if (v is JsonValue jv)
        {
            var kind = jv.GetValueKind();
            if (kind == System.Text.Json.JsonValueKind.True) return true;
            if (kind == System.Text.Json.JsonValueKind.False) return false;
        }
        error = "the value must be true or false";
        return false;
    }

    /// <summary>
    /// Argument checks in this switch run at the call, so a malformed command throws before any
    /// step. Checks inside the iterator methods, such as Scene, Replay and StartGame, throw only
    /// when their first step is taken.
    /// </summary>
    public IEnumerable<bool>? RunCommand(string name, IReadOnlyList<string> args, ScriptContext context)
    {
        switch (name)
        {
            case "scene": return Scene(args[0], context);
            case "start-game": return StartGame(context);
            case "click-die": return ClickDie(context);
            case "close-ad":
                // As the player would press "Close": a screenshot after a game's end shows the game, not the advert.
                AdOverlay.CloseInterstitial();
                // The work is already done by now; the one-element array just gives the caller a
                // single step to consume. Other immediate commands end the same way.
                return new[] { true };
            case "replay": return Replay(context);
            case "replay-step":
            case "replay-seek":
            {
                // A leading minus is allowed because replay-step may go backwards: "-3" is valid
                // there. For replay-seek it parses too, but is then refused by the range check.
                if (args.Count < 1 || !int.TryParse(args[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int moves))
                    throw new FormatException($"{name} needs a whole number of moves");
                var r = Controller()?.GetComponent<ReplayScreen>();
                if (r == null || !r.enabled || r.Timeline == null) throw new InvalidOperationException($"{name} needs a replay on the screen (run replay first)");
                // A step is relative and is handed on as it is, while a seek is absolute and
                // checked here. Both ends are allowed: with 50 moves, 0 and 50 are accepted and 51
                // throws.
                if (name == "replay-step") r.Step(moves);
                else
                {
                    if (moves < 0 || moves > r.Timeline.Count) throw new ArgumentException($"the replay has moves 0 to {r.Timeline.Count}");
                    r.Seek(moves);
                }
                return new[] { true };
            }
            case "os-click-die":
            {
                // The die where it is drawn, through the display server, at once (for the click just after the caption).
                var gc = Controller() ?? throw new InvalidOperationException("os-click-die needs a game");
                if (gc.dice == null) throw new InvalidOperationException("this game has no die");
                // The die's position is taken at the call, not when the steps run, so the click
                // goes to where the die was at that moment.
                var (x, y) = GuiPoint(gc.dice.transform.position);
                return context.SystemClick(x, y);
            }
            case "show-toast":
            {
                // A message as the game shows one (for screenshots of where messages stand).
                var gc = Controller() ?? throw new InvalidOperationException("show-toast needs a game");
                if (args.Count < 1) throw new FormatException("show-toast needs a text");
                // Only the exact word "long" as second argument selects the long duration;
                // anything else, or nothing, gives the short one.
                gc.ShowToast(args[0], args.Count > 1 && args[1] == "long" ? Toast.DURATION_LONG : Toast.DURATION_SHORT);
                return new[] { true };
            }
            case "click-figure":
                if (args.Count < 2 || !int.TryParse(args[0], out int p) || !int.TryParse(args[1], out int n))
                    throw new FormatException("click-figure needs a seat and a figure number");
                return ClickFigure(p, n, context);
            case "hover-figure":
            {
                if (args.Count < 2 || !int.TryParse(args[0], out int hp) || !int.TryParse(args[1], out int hn))
                    throw new FormatException("hover-figure needs a seat and a figure number");
                return HoverFigure(hp, hn, context);
            }
            case "play-keys":
            case "play-human-os":
            {
                // Without an argument the play runs for up to 3600 seconds, though it usually ends
                // earlier, when the game leaves the Playing state.
                float seconds = args.Count > 0 ? ScriptRunner.Seconds(args[0]) : 3600f;
                // Both play methods are iterators that end quietly when there is no controller.
                // Checking here makes a script that is in the wrong scene fail with that scene's
                // name instead of appearing to succeed.
                if (Controller() is not { players: not null })
                    throw new InvalidOperationException($"{name} needs a game, and the scene is {SceneManager.activeScene?.name ?? "none"}");
                return name == "play-keys" ? PlayKeys(seconds, context) : PlayHumanThroughTheSystem(seconds, context);
            }
            case "play-human":
            {
                float seconds = args.Count > 0 ? ScriptRunner.Seconds(args[0]) : 3600f;
                if (Controller() is not { players: not null })
                    throw new InvalidOperationException($"play-human needs a game, and the scene is {SceneManager.activeScene?.name ?? "none"}");
                // Optionally also stop once a dump value is reached: play-human 600 controller.playerFinished.1 true
                string? path = args.Count > 2 ? args[1] : null;
                // The stop condition needs path and value together. With only two arguments both
                // stay null and the second argument has no effect.
                JsonNode? value = args.Count > 2 ? ParseValue(args[2]) : null;
                return PlayHuman(seconds, path, value, context);
            }
        }
        // Reached by any name without a case above, so a new case here takes precedence over an
        // online command of the same name.
        return Online.OnlineAutomation.RunCommand(name, args, context);
    }

    static IEnumerable<bool> Scene(string sceneName, ScriptContext ctx)
    {
        var gm = GameManager.Instance;
        switch (sceneName)
        {
            // The three board scenes are entered through AreaType and StartGame, with the type set
            // first, instead of being loaded by name like the scenes in the default case.
            case GameManager.GAME_SCENE: gm.AreaType = GameManager.GameType.normal4player; gm.StartGame(); break;
            case GameManager.GAME_6_PLAYERS_SCENE: gm.AreaType = GameManager.GameType.normal6player; gm.StartGame(); break;
            case GameManager.GAME_SHORT_SCENE: gm.AreaType = GameManager.GameType.short4player; gm.StartGame(); break;
            case "Menu": gm.ShowMainMenu(); break;
            case "Stats": gm.ShowStats(); break;
            default:
                // Turns a mistyped name into a clear script error before a load is attempted.
                if (!SceneManager.IsRegistered(sceneName)) throw new ArgumentException($"no scene named {sceneName}");
                SceneManager.LoadScene(sceneName);
                break;
        }
        yield return true;
    }

    /// <summary>Opens the last game's replay: on the results of a finished game at once, elsewhere through the
    /// statistics' way (its board's scene), waiting until it is up.</summary>
    static IEnumerable<bool> Replay(ScriptContext ctx)
    {
        // Read first so that all the ways below fail alike when there is nothing to replay. Three
        // cases follow: the replay is already open, it can open on this table, or it has to go
        // through the statistics.
        var timeline = LastGame.Load() ?? throw new InvalidOperationException("no finished game has been recorded");
        var gc = Controller();
        var here = gc?.GetComponent<ReplayScreen>();
        if (here is { enabled: true })
        {
            yield return true;
            yield break;
        }
        // The table on screen can be reused only if its board equals the recorded one and its game
        // is over; otherwise a running game would be covered or the moves would not fit the board.
        // A non-null here implies a non-null gc, hence the "!".
        if (here != null && gc!.Board == timeline.Record.Board && GameManager.Instance.State == GameManager.GameState.Finished)
        {
            here.Open(timeline, fromStats: false);
            yield return true;
            yield break;
        }
        if (!ReplayScreen.OpenFromStats()) throw new InvalidOperationException("the replay could not be opened");
        // Waits at most 600 steps, giving one up before each check so that the game can advance.
        // The controller is fetched anew each time because opening through the statistics can
        // change the scene.
        for (int i = 0; i < 600; i++)
        {
            yield return true;
            if (Controller()?.GetComponent<ReplayScreen>() is { enabled: true }) yield break;
        }
        throw new InvalidOperationException("the replay did not open");
    }

    static IEnumerable<bool> StartGame(ScriptContext ctx)
    {
        // The yield break below makes this an iterator, so the game starts only when the caller
        // asks for the first step, although the sequence turns out to be empty.
        var gc = Controller() ?? throw new InvalidOperationException("no game controller in this scene");
        gc.StartGame();
        yield break;
    }

    /// <summary>
    /// Not an iterator: the checks and the die's position are evaluated at the call, and only the
    /// click itself is spread over the steps that ctx.Click returns.
    /// </summary>
    internal static IEnumerable<bool> ClickDie(ScriptContext ctx)
    {
        var gc = Controller() ?? throw new InvalidOperationException("no game controller in this scene");
        var dice = gc.dice ?? throw new InvalidOperationException("the game has no die");
        var (x, y) = GuiPoint(dice.transform.position);
        return ctx.Click(x, y);
    }

    /// <summary>
    /// The seat is checked before the figures are fetched, so a wrong seat and a wrong number give
    /// different messages. As in ClickDie, the position is fixed at the call.
    /// </summary>
    internal static IEnumerable<bool> ClickFigure(int player, int number, ScriptContext ctx)
    {
        var gc = Controller() ?? throw new InvalidOperationException("no game controller in this scene");
        if (player < 1 || player > gc.players.Length) throw new ArgumentException($"no seat {player}");
        var f = gc.GetPlayerFigures(player).FirstOrDefault(x => x.number == number)
                ?? throw new ArgumentException($"seat {player} has no active figure {number}");
        var (x, y) = GuiPoint(f.transform.position);
        return ctx.Click(x, y);
    }

    /// <summary>
    /// Never returns null: a missing controller, seat or figure each throws its own message, so the
    /// caller can use the result directly.
    /// </summary>
    static FigureController Figure(int player, int number)
    {
        var gc = Controller() ?? throw new InvalidOperationException("no game controller in this scene");
        if (player < 1 || player > gc.players.Length) throw new ArgumentException($"no seat {player}");
        return gc.GetPlayerFigures(player).FirstOrDefault(x => x.number == number)
               ?? throw new ArgumentException($"seat {player} has no active figure {number}");
    }

    /// <summary>
    /// Moves the pointer without pressing. As an iterator it reads the figure's position at the
    /// first step, and the command lasts one step more after that.
    /// </summary>
    static IEnumerable<bool> HoverFigure(int player, int number, ScriptContext ctx)
    {
        var (x, y) = GuiPoint(Figure(player, number).transform.position);
        ctx.input.mouse = new System.Numerics.Vector2(x, y);
        yield return true;
        yield return true;
    }

    /// <summary>
    /// Plays the human seats from the keyboard alone: Space or Enter throws; a move is made in turn with a number
    /// key, with Tab to the last movable figure and Enter, and with Enter on the figure shown first. Keys go through
    /// the display server when the host can send them, else into the frame's input.
    /// </summary>
    static IEnumerable<bool> PlayKeys(float seconds, ScriptContext ctx)
    {
        float end = Time.time + seconds;
        // One counter serves throws and moves, and grows only when keys are sent. In strict
        // alternation, throw 0 uses Space, move 1 Tab and Enter, throw 2 Space, move 3 a number
        // key, throw 4 Space and move 5 Enter alone. A throw with no move after it shifts the
        // parity, and the next throw uses Enter.
        int turn = 0;
        while (Time.time < end && GameManager.Instance.State == GameManager.GameState.Playing)
        {
            var gc = Controller();
            if (gc == null || !gc.enabled) yield break;
            IEnumerable<bool>? keys = null;
            if (gc.rollEnabled) keys = ctx.Keys((turn++ % 2 == 0) ? "space" : "enter");
            else if (gc.moveEnabled)
            {
                // Can be empty while moves are enabled, for instance before the marks are shown.
                // No keys are chosen then, and the counter keeps its value for the next pass.
                var movable = gc.GetPlayerFigures(gc.currentPlayer).Where(f => f.MarkShown).ToList();
                if (movable.Count > 0)
                {
                    switch (turn++ % 3)
                    {
                        case 0: keys = ctx.Keys(movable[^1].number.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                        // One Tab for each marked figure and then Enter: three figures give tab,
                        // tab, tab, enter.
                        case 1: keys = ctx.Keys(Enumerable.Repeat("tab", movable.Count).Append("enter").ToArray()); break;
                        default: keys = ctx.Keys("enter"); break;
                    }
                }
            }
            // With nothing to press, a step must still be yielded. Otherwise the loop would spin
            // inside a single step, where neither the clock nor the game can move on.
            if (keys == null) { yield return true; continue; }
            // The whole key sequence is passed on before the game's state is read again, so a
            // choice is not revised halfway.
            foreach (var step in keys) yield return step;
        }
    }

    /// <summary>As play-human, but every click is a press and release sent together through the display server,
    /// so both fall between two frames.</summary>
    static IEnumerable<bool> PlayHumanThroughTheSystem(float seconds, ScriptContext ctx)
    {
        float end = Time.time + seconds;
        while (Time.time < end && GameManager.Instance.State == GameManager.GameState.Playing)
        {
            var gc = Controller();
            if (gc == null || !gc.enabled) yield break;
            System.Numerics.Vector3? target = null;
            // A throw comes before a move. If no figure shows its mark, the null-conditional
            // access leaves target null and the pass becomes a wait.
            if (gc.rollEnabled && gc.dice != null) target = gc.dice.transform.position;
            else if (gc.moveEnabled)
                target = gc.GetPlayerFigures(gc.currentPlayer).FirstOrDefault(f => f.MarkShown)?.transform.position;
            if (target == null) { yield return true; continue; }
            var (x, y) = GuiPoint(target.Value);
            foreach (var step in ctx.SystemClick(x, y)) yield return step;
        }
    }

    /// <summary>
    /// Lets script words be compared with dump values of the right type: true becomes a boolean, 3
    /// a number, and Finished, which is not valid JSON, a string.
    /// </summary>
    static JsonNode? ParseValue(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            // A bare word is a name, as in: play-human 600 manager.state Finished
            return JsonValue.Create(text);
        }
    }

    static IEnumerable<bool> PlayHuman(float seconds, string? stopPath, JsonNode? stopValue, ScriptContext ctx)
    {
        float end = Time.time + seconds;
        while (Time.time < end && GameManager.Instance.State == GameManager.GameState.Playing)
        {
            // Tested before each action, so a condition that already holds ends the command
            // without a click. A full dump is built on every pass for this, which is avoided when
            // no path is given.
            if (stopPath != null && ScriptRunner.JsonEquals(ScriptRunner.Resolve(ctx.Dump(), stopPath), stopValue)) yield break;
            var gc = Controller();
            if (gc == null || !gc.enabled) yield break;
            IEnumerable<bool>? click = null;
            if (gc.rollEnabled && gc.dice != null)
            {
                var (x, y) = GuiPoint(gc.dice.transform.position);
                click = ctx.Click(x, y);
            }
            else if (gc.moveEnabled)
            {
                // Takes the first figure whose mark is active, in the order GetPlayerFigures gives
                // them. If none is marked, click stays null and the loop waits one step.
                foreach (var f in gc.GetPlayerFigures(gc.currentPlayer))
                {
                    var mark = f.sceneObject.Find(GameConsts.Names.MARK);
                    if (mark == null || !mark.activeSelf) continue;
                    var (x, y) = GuiPoint(f.transform.position);
                    click = ctx.Click(x, y);
                    break;
                }
            }
            if (click == null) { yield return true; continue; }
            foreach (var step in click) yield return step;
        }
    }

    /// <summary>
    /// Same projection and flip as ScreenPoint, but unrounded, and it throws without a camera,
    /// because a click must not be sent to a placeholder position.
    /// </summary>
    static (float x, float y) GuiPoint(System.Numerics.Vector3 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
        var s = cam.WorldToScreenPoint(world);
        return (s.X, Screen.height - s.Y);
    }
}
