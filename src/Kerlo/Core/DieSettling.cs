namespace Kerlo.Core;

using System.Numerics;

/// <summary>
/// What ends a physical throw besides the die coming to rest flat on the board: every throw must end.
/// </summary>
public static class DieSettling
{
    /// <summary>Game seconds after which a throw still in motion is settled where it lies. Throws rest within
    /// about three seconds even at uneven frame times (the dice-uneven benchmark), so this is a safety net.</summary>
    public const float SETTLE_SECONDS = 6f;

    /// <summary>Above this height a die that is "at rest" is held by nothing that could hold it.</summary>
    public const float LYING_HEIGHT = BoardGeometry.DieSize * 1.5f;

    public enum Verdict
    {
        /// <summary>Still moving: wait.</summary>
        Wait,
        /// <summary>At rest: read the face pointing up.</summary>
        Read,
        /// <summary>Asleep in the air: wake it so it falls.</summary>
        Wake,
        /// <summary>Too long without rest: lay it flat where it is, then read it.</summary>
        Settle,
        /// <summary>Off the board or not a number: throw again.</summary>
        Rethrow,
    }

    /// <summary>Decides what a frame of a physical throw does.</summary>
    /// <param name="position">the die's centre</param>
    /// <param name="atRest">three equal positions and the body asleep</param>
    /// <param name="seconds">game time since the throw</param>
    public static Verdict Judge(Vector3 position, bool atRest, float seconds)
    {
        if (LeftTheBoard(position)) return Verdict.Rethrow;
        if (atRest) return position.Y <= LYING_HEIGHT ? Verdict.Read : Verdict.Wake;
        return seconds >= SETTLE_SECONDS ? Verdict.Settle : Verdict.Wait;
    }

    /// <summary>Outside the walls, under the table, or not a number at all.</summary>
    public static bool LeftTheBoard(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return true;
        var min = BoardGeometry.EnclosureMin;
        var max = BoardGeometry.EnclosureMax;
        const float slack = 0.5f;
        return p.Y < min.Y - slack || p.Y > max.Y + 4 || p.X < min.X - slack || p.X > max.X + slack ||
               p.Z < min.Z - slack || p.Z > max.Z + slack;
    }

    /// <summary>Where a settled die lies: flat on the board top at its place, pulled into the visible area.</summary>
    public static Vector3 SettledPosition(Vector3 p) =>
        new(Math.Clamp(p.X, -5f, 5f), BoardGeometry.DieSize / 2, Math.Clamp(p.Z, -4.4f, 5f));
}
