using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerlo.App;

namespace Kerlo.Bench;

/// <summary>Physical die throws on the engine's physics: time to rest, fairness of the faces, where it lands.</summary>
/// <remarks>
/// The table is the board's ground (12 × 12 plus the start strip down to z = −9) with invisible walls round it.
/// Each throw is the game's: the die is put at a random start, pushed along +z and spun, and counts as resting
/// when its last three frame positions are equal, it touches the ground and the physics reports it asleep.
/// Throws follow each other in one scene, as in a game: orientation and leftover velocity carry over.
/// </remarks>
public static class DicePhysicsProbe
{
    /// <summary>The die's physical set-up; the defaults are the engine's.</summary>
    public sealed record Settings
    {
        public float dieSize { get; set; } = 0.7f;
        public float gravity { get; set; } = PhysicsWorld.DefaultGravity;
        /// <summary>
        /// Null means "leave the engine's value": Measure copies this and the other nullable
        /// settings to the body only when they hold something.
        /// </summary>
        public float? mass { get; set; }
        public float? friction { get; set; }
        public float? restitution { get; set; }
        public float? linearDamping { get; set; }
        public float? angularDamping { get; set; }
        public float? maxAngularVelocity { get; set; }
        public float? sleepTime { get; set; }
        public float? sleepThreshold { get; set; }
        public bool? continuousCollision { get; set; }
        public int seed { get; set; } = 20240601;
        /// <summary>A throw still rolling after this much game time counts as never at rest.</summary>
        public float giveUpSeconds { get; set; } = 30f;
        /// <summary>Told every finished throw: start, push, spin, resting place (NaN when never at rest), seconds.</summary>
        public Action<Vector3, float, Vector3, Vector3, double>? onThrow { get; set; }
    }

    /// <summary>
    /// The faces array has seven entries indexed by face number, with entry 0 unused. Landing
    /// figures and rest times cover rested throws only; with none, the rest times are NaN and minZ
    /// and maxZ keep their extreme starting values.
    /// </summary>
    public sealed record Result(
        int throws, double medianRest, double p99Rest, double maxRest, int neverRested, int[] faces,
        float minZ, float maxZ, float maxAbsX, int offBoard, double frameMicroseconds, (Vector3, Quaternion) finalPose);

    public static void Run(int throws)
    {
        var s = new Settings();
        var r = Measure(throws, s);
        Print(r);
        // The same seed again in a new scene must give the very same throws.
        int n = Math.Min(throws, 200);
        // Comparing only the last pose is enough to cover the series, because each throw starts
        // from the orientation and velocity the previous one left, so an early difference carries
        // forward.
        var a = Measure(n, s);
        var b = Measure(n, s);
        Line("dice_replay_identical", a.finalPose == b.finalPose ? 1 : 0, "bool");
    }

    public static void Print(Result r)
    {
        Line("dice_throws", r.throws, "count");
        Line("dice_rest_median", r.medianRest, "s");
        Line("dice_rest_p99", r.p99Rest, "s");
        Line("dice_rest_max", r.maxRest, "s");
        Line("dice_never_rested", r.neverRested, "count");
        // The divisor includes throws that never rested, so the six shares can add up to less than
        // 100: with 10 such throws in 10000 they sum to 99.9. Math.Max avoids dividing by zero.
        for (int f = 1; f <= 6; f++) Line("dice_face_" + f, 100.0 * r.faces[f] / Math.Max(1, r.throws), "%");
        Line("dice_land_z_min", r.minZ, "units");
        Line("dice_land_z_max", r.maxZ, "units");
        Line("dice_land_x_max_abs", r.maxAbsX, "units");
        Line("dice_land_outside_view", r.offBoard, "count");
        Line("dice_frame_headless", r.frameMicroseconds, "us");
    }

    static void Line(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    /// <summary>
    /// One flag rather than a contact count is enough here, as the scene has a single object tagged
    /// GROUND.
    /// </summary>
    sealed class ProbeDie : Component
    {
        public bool onGround;
        public override void OnCollisionEnter(Collision c) { if (c.otherTag == GameConsts.Tag.GROUND) onGround = true; }
        public override void OnCollisionExit(Collision c) { if (c.otherTag == GameConsts.Tag.GROUND) onGround = false; }
    }

    public static Result Measure(int throws, Settings s)
    {
        var host = new HeadlessHost();
        var scene = new Scene("dice-probe");
        SceneManager.SetActive(scene);
        RigidBody rb;
        ProbeDie die;
        using (scene.Build())
        {
            scene.physics.gravity = new Vector3(0, s.gravity, 0);
            var ground = new SceneObject("Board") { tag = GameConsts.Tag.GROUND };
            // Half of the box's height of 1 lies below its centre and half above, so the surface
            // is at y = 0. In z it spans −1.5 ± 7.5, which is −9 to 6, and in x −6 to 6.
            ground.transform.position = new Vector3(0, -0.5f, -1.5f);
            ground.AddComponent<BoxCollider>().size = new Vector3(12, 1, 15);
            // Centres sit half a thickness outside the ground, which puts the inner faces at x =
            // ±6, z = 6 and z = −9. The walls reach from y = −1 to 11, above the highest start of
            // 8.
            Wall("wall-left", new Vector3(-6.5f, 5, -1.5f), new Vector3(1, 12, 17));
            Wall("wall-right", new Vector3(6.5f, 5, -1.5f), new Vector3(1, 12, 17));
            Wall("wall-far", new Vector3(0, 5, 6.5f), new Vector3(14, 12, 1));
            Wall("wall-near", new Vector3(0, 5, -9.5f), new Vector3(14, 12, 1));

            var d = new SceneObject(GameConsts.Names.DICE) { tag = GameConsts.Tag.DICE };
            d.transform.position = new Vector3(0, s.dieSize / 2, 0);
            d.AddComponent<BoxCollider>().size = new Vector3(s.dieSize);
            rb = d.AddComponent<RigidBody>();
            if (s.mass is { } m) rb.mass = m;
            if (s.friction is { } f) rb.friction = f;
            if (s.restitution is { } e) rb.restitution = e;
            if (s.linearDamping is { } ld) rb.linearDamping = ld;
            if (s.angularDamping is { } ad) rb.angularDamping = ad;
            if (s.maxAngularVelocity is { } cap) rb.maxAngularVelocity = cap;
            if (s.sleepTime is { } st) rb.sleepTime = st;
            if (s.sleepThreshold is { } sl) rb.sleepThreshold = sl;
            if (s.continuousCollision is { } ccd) rb.continuousCollision = ccd;
            die = d.AddComponent<ProbeDie>();
        }
        host.Frame();

        var random = new Random(s.seed);
        // Uniform between lo and hi. Every draw advances the same generator, so adding, removing
        // or reordering calls changes all later throws of a seed.
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var restTimes = new List<double>(throws);
        var faces = new int[7];
        int never = 0, off = 0;
        float minZ = float.MaxValue, maxZ = float.MinValue, maxAbsX = 0;
        var last = new Queue<Vector3>();
        long steps = 0;
        var clock = Stopwatch.StartNew();

        for (int t = 0; t < throws; t++)
        {
            var from = new Vector3(R(-1, 1), R(4, 8), R(-8, -4));
            float push = R(4, 8);
            var spin = new Vector3(R(-100, 100), R(-100, 100), R(-100, 100));
            rb.transform.position = from;
            // The impulses add to whatever velocity is left, which matters most after a throw that
            // was given up while still rolling.
            rb.AddImpulse(new Vector3(0, 0, push));
            rb.AddAngularImpulse(spin);
            float start = Time.time;
            // Emptying the queue forces three fresh frames before a throw can count as rested;
            // positions from the previous throw must not take part.
            last.Clear();
            bool rested = false;
            while (Time.time - start < s.giveUpSeconds)
            {
                host.Frame();
                steps++;
                last.Enqueue(rb.transform.position);
                if (last.Count > 3) last.Dequeue();
                // The count is tested first because AtRest indexes three entries.
                if (last.Count == 3 && AtRest(last) && die.onGround && rb.IsSleeping())
                {
                    rested = true;
                    break;
                }
            }
            // Called before the rested check below, so throws that were given up are reported too.
            s.onThrow?.Invoke(from, push, spin, rested ? rb.transform.position : new Vector3(float.NaN), Time.time - start);
            if (!rested)
            {
                never++;
                continue;
            }
            restTimes.Add(Time.time - start);
            faces[Face(rb.transform)]++;
            var p = rb.transform.position;
            minZ = Math.Min(minZ, p.Z);
            maxZ = Math.Max(maxZ, p.Z);
            maxAbsX = Math.Max(maxAbsX, MathF.Abs(p.X));
            // The ground runs on to z = −9, so a die whose centre stops at z = −7, in the start
            // strip, is counted here.
            if (MathF.Abs(p.Z) > 6 || MathF.Abs(p.X) > 6) off++;
        }
        // Average real time per frame over the whole loop, including the rest test and any onThrow
        // callback.
        double stepUs = clock.Elapsed.TotalMicroseconds / Math.Max(1, steps);
        restTimes.Sort();
        // The pose is read before the physics is disposed.
        var pose = (rb.transform.position, rb.transform.rotation);
        scene.physics.Dispose();
        return new Result(throws, Quantile(restTimes, 0.5), Quantile(restTimes, 0.99),
            restTimes.Count > 0 ? restTimes[^1] : double.NaN, never, faces, minZ, maxZ, maxAbsX, off, stepUs, pose);
    }

    static void Wall(string name, Vector3 position, Vector3 size)
    {
        var w = new SceneObject(name);
        w.transform.position = position;
        w.AddComponent<BoxCollider>().size = size;
    }

    static bool AtRest(Queue<Vector3> q)
    {
        var a = q.ToArray();
        // The limit is on squared distance, so "equal" means within about 0.00001 units. Both
        // later positions are compared with the oldest one.
        return Vector3.DistanceSquared(a[0], a[1]) < 9.99999944e-11f && Vector3.DistanceSquared(a[0], a[2]) < 9.99999944e-11f;
    }

    /// <summary>The face that points up: +Y 1, −Y 6, +X 4, −X 3, +Z 5, −Z 2; at ties the later test wins.</summary>
    public static int Face(Transform t)
    {
        // These are the heights of the die's own axes; the one with the largest magnitude is
        // closest to vertical, and its sign tells which end is up. With a = 0.05, b = −0.99 and c
        // = 0.1, the first test fails, b beats c and the result is 6. A leaning die still gets a
        // face.
        float a = t.right.Y, b = t.up.Y, c = t.forward.Y;
        if (MathF.Abs(a) > MathF.Abs(b))
        {
            if (MathF.Abs(a) > MathF.Abs(c)) return a > 0 ? 4 : 3;
        }
        else if (MathF.Abs(b) > MathF.Abs(c)) return b > 0 ? 1 : 6;
        return c > 0 ? 5 : 2;
    }

    /// <summary>
    /// Linear interpolation between neighbours in an ascending list. For four values and q = 0.5
    /// the position is 1.5, halfway between entries 1 and 2. The upper index is clamped so that q =
    /// 1 stays inside the list.
    /// </summary>
    static double Quantile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        double pos = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
