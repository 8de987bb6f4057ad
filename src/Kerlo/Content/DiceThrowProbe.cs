using System.Numerics;

namespace Kerlo.Content;

/// <summary>
/// Throws the real die on a real board, headless, and reports how each throw ended.
/// Used by the tests and the benchmark to keep the die fair and always visible.
/// </summary>
public static class DiceThrowProbe
{
    public readonly record struct ThrowResult(int number, float seconds, Vector3 position, float flatness, bool rested, bool inView, int physicalFace);

    /// <summary>Builds the board in a fresh scene and throws the die the given number of times.</summary>
    /// <remarks>With <paramref name="frameTimes"/> the frames run at that pattern; <paramref name="crowded"/> puts
    /// every seat's figures out on the near half of the track, where throws come down.</remarks>
    public static List<ThrowResult> Run(BoardKind kind, int throws, int seed, float limitSeconds = 10f,
        string? frameTimes = null, bool crowded = false)
    {
        // A game of its own: whatever the caller's host holds stays as it is.
        var context = new EngineContext();
        using var entered = context.Enter();
        var host = new HeadlessHost(context, 1280, 720);
        if (frameTimes != null)
            FrameTimes.current = FrameTimes.Parse(frameTimes, out var error, seed) ?? throw new ArgumentException(error);
        GameRandom.Seed(seed);
        var gm = GameManager.Instance;
        gm.AreaType = BoardMap.Type(kind);
        gm.DiceAnimation = true;
        var scene = new Scene("Probe");
        DiceController dice;
        GameController gc;
        using (scene.Build())
        {
            gc = GameScenes.BuildGame(kind);
            dice = gc.dice!;
        }
        SceneManager.SetActive(scene);
        host.Frame();
        if (crowded) Crowd(gc);
        // The rules are not under test here: the die reports to nobody.
        dice.gameController = null;
        var results = new List<ThrowResult>(throws);
        var cam = Camera.main!;
        for (int i = 0; i < throws; i++)
        {
            // Thrown as at the table: heard, then into the air.
            dice.PlayThrowSoundOnce();
            dice.Roll();
            float start = Time.time;
            Quaternion lastRolling = dice.transform.rotation;
            while (dice.Rolling && Time.time - start < limitSeconds)
            {
                lastRolling = dice.transform.rotation;
                host.Frame();
            }
            var p = dice.transform.position;
            var s = cam.WorldToScreenPoint(p);
            bool inView = s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
            var (face, flat) = FaceUp(lastRolling);
            results.Add(new ThrowResult(dice.Number, Time.time - start, p, flat, !dice.Rolling, inView, face));
        }
        return results;
    }

    /// <summary>Every seat plays, and its figures stand on the track fields nearest the throw area.</summary>
    static void Crowd(GameController gc)
    {
        int seats = gc.players.Length, f = gc.FieldsCount;
        var near = Enumerable.Range(0, f).OrderBy(i => gc.GetFieldPosition(1, i).Z).ToList();
        int k = 0;
        for (int p = 1; p <= seats; p++)
        {
            gc.SetPlayerActive(p, true);
            foreach (var fig in gc.GetPlayerFigures(p))
            {
                int field = near[k++ % near.Count];
                int start = fig.GetStartPositionNumber();
                fig.LoadPosition((field - start + f) % f + 1);
            }
        }
        Engine.RunFrame(Engine.FixedStep, new InputFrame(), null, null);
    }

    /// <summary>The face up for a pose, read as the die reads it, and how squarely it lies (1 = flat).</summary>
    public static (int face, float flatness) FaceUp(Quaternion rotation)
    {
        float a = Vector3.Transform(Vector3.UnitX, rotation).Y;
        float b = Vector3.Transform(Vector3.UnitY, rotation).Y;
        float c = Vector3.Transform(Vector3.UnitZ, rotation).Y;
        float flat = MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));
        int face;
        if (MathF.Abs(a) > MathF.Abs(b) && MathF.Abs(a) > MathF.Abs(c)) face = a > 0 ? 4 : 3;
        else if (MathF.Abs(a) <= MathF.Abs(b) && MathF.Abs(b) > MathF.Abs(c)) face = b > 0 ? 1 : 6;
        else face = c > 0 ? 5 : 2;
        return (face, flat);
    }
}
