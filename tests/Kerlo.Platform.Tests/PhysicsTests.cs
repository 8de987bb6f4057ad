/*
 * Checks a physics engine by running small scenes: falling, pushed and sleeping bodies, trigger
 * volumes and ray queries. xUnit makes a new instance of the test class for each case, so the
 * PhysicsFixture constructor gives each case its own host and scene and makes that scene active in
 * SceneManager, which is shared state; Dispose then frees the scene's physics world. A typical
 * test places objects with Ground, Die or Box, attaches a ContactLog through Listen, advances time
 * through the host, and compares transforms, velocities and the recorded strings. Many expected
 * numbers rest on the same geometry: the ground's top is at y = 0, so a die of side 0.7 rests with
 * its centre at 0.35.
 */
using System.Numerics;

namespace Kerlo.Platform.Tests;

/// <summary>Records contact callbacks as "kind:other".</summary>
sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival, because several tests compare the whole sequence. Collisions
    /// record the other object's tag, triggers its name, so the same die shows up as "enter:Dice"
    /// or "trigger:die".
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Filled only by collision enters, so an index here matches the nth "enter:" entry and not the
    /// nth entry of events.
    /// </summary>
    public readonly List<Vector3> enterPositions = new();
    public override void OnCollisionEnter(Collision c)
    {
        events.Add("enter:" + c.otherTag);
        enterPositions.Add(transform.position);
    }
    public override void OnCollisionExit(Collision c) => events.Add("exit:" + c.otherTag);
    public override void OnTriggerEnter(Collider other) => events.Add("trigger:" + other.sceneObject.name);
    public int Count(string e) => events.Count(x => x == e);
}

/// <summary>A scene with a ground plate, built fresh for every test.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected Scene scene { get; }
    protected HeadlessHost host { get; }

    protected PhysicsFixture()
    {
        // The host advances time and takes no scene here, so the scene made below must be set
        // active before the first frame.
        host = new HeadlessHost();
        scene = new Scene("physics");
        SceneManager.SetActive(scene);
    }

    public void Dispose()
    {
        if (scene.hasPhysics) scene.physics.Dispose();
        GC.SuppressFinalize(this);
    }

    internal SceneObject Ground(float y = 0f)
    {
        // The build scope stays open until the method returns, so the object is created and given
        // its components inside it; the SceneObject constructor itself is passed no scene.
        using var _ = scene.Build();
        var g = new SceneObject("ground") { tag = "Ground" };
        // The plate is 1 thick and placed by its centre, so going down by half puts its top face
        // exactly at y: for y = 0 the centre is at -0.5 and the top at 0.
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        return g;
    }

    /// <summary>
    /// Makes a dynamic cube. With the default size the half height is 0.35, so a position with y =
    /// 0.35 starts it touching the ground instead of dropping it.
    /// </summary>
    internal RigidBody Die(Vector3 position, float size = 0.7f)
    {
        using var _ = scene.Build();
        var d = new SceneObject("die") { tag = "Dice" };
        d.transform.position = position;
        d.AddComponent<BoxCollider>().size = new Vector3(size);
        return d.AddComponent<RigidBody>();
    }

    /// <summary>
    /// Makes a box with a collider but no RigidBody; a test that wants a kinematic one adds the
    /// body itself. The tag is left unset, so tests identify these objects by name.
    /// </summary>
    internal SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        using var _ = scene.Build();
        var o = new SceneObject(name);
        o.transform.position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Returns the log already on the object if there is one, so a second call does not add a
    /// second recorder.
    /// </summary>
    internal static ContactLog Listen(SceneObject o) => o.GetComponent<ContactLog>() ?? o.AddComponent<ContactLog>();

    /// <summary>Cosine of the angle between world up and the local axis closest to it: 1 when lying flat.</summary>
    internal static float UpAlignment(Transform t)
    {
        var axes = new[] { t.right, t.up, t.forward };
        return axes.Max(a => MathF.Abs(a.Y));
    }
}

public class PhysicsBodyTests : PhysicsFixture
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(100f, -100f, 60f)]
    [InlineData(-80f, 30f, -100f)]
    [InlineData(5f, 90f, 0f)]
    public void DroppedAndSpunBox_ComesToRestFlatOnTheGround_AndSleeps(float ax, float ay, float az)
    {
        Ground();
        var rb = Die(new Vector3(0.3f, 5f, -1f));
        var log = Listen(rb.sceneObject);
        // Lets the body go through one frame before it is turned and pushed;
        // ImpulseBeforeTheFirstStep_IsNotLost covers a push that comes earlier.
        host.Frame();
        // The box starts tilted, so a flat final pose has to come from the landing, even in the
        // case with no spin.
        rb.transform.eulerAngles = new Vector3(17, 40, 5);
        rb.AddImpulse(new Vector3(0, 0, 6));
        rb.AddAngularImpulse(new Vector3(ax, ay, az));
        Assert.False(rb.IsSleeping());

        Assert.True(host.RunUntil(rb.IsSleeping, 6f), "the die never fell asleep");
        var p = rb.transform.position;
        // The half height of 0.35, with 0.02 of room either way for settling.
        Assert.InRange(p.Y, 0.33f, 0.37f);
        Assert.True(UpAlignment(rb.transform) > 0.995f, "the die rests on a face");
        // Bounces may add pairs of enter and exit, so the difference is checked: three enters and
        // two exits still leave one open contact.
        Assert.Equal(1, log.Count("enter:Ground") - log.Count("exit:Ground"));
        Assert.True(rb.velocity.Length() < 0.3f);

        // Asleep it stays put and reports nothing new.
        int n = log.events.Count;
        host.Frames(30);
        Assert.True(rb.IsSleeping());
        Assert.Equal(p, rb.transform.position);
        Assert.Equal(n, log.events.Count);
    }

    [Fact]
    public void ContactBeginsAndEnds_BothObjectsHearTheOtherTag()
    {
        var ground = Ground();
        var rb = Die(new Vector3(0, 3, 0));
        var dieLog = Listen(rb.sceneObject);
        var groundLog = Listen(ground);

        Assert.True(host.RunUntil(() => dieLog.events.Count > 0, 3f));
        Assert.Equal("enter:Ground", dieLog.events[0]);
        // Only the first entry is compared, since a bounce may already have added more.
        Assert.Equal(new[] { "enter:Dice" }, groundLog.events.Take(1));

        host.RunUntil(rb.IsSleeping, 5f);
        // Clearing after the die has settled drops the landing and its bounces, so the lists below
        // hold only what the teleport causes.
        dieLog.events.Clear();
        groundLog.events.Clear();
        // Lifts the die far enough that three frames of falling cannot bring it back to the
        // ground, which would add a new enter.
        rb.transform.position = new Vector3(0, 4, 0);
        host.Frames(3);
        Assert.Equal(new[] { "exit:Ground" }, dieLog.events);
        Assert.Equal(new[] { "exit:Dice" }, groundLog.events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastFall_ContactBeginsOnlyWhenTheBoxReallyTouches(bool ccd)
    {
        Ground();
        var rb = Die(new Vector3(0, 6, 0));
        rb.continuousCollision = ccd;
        var log = Listen(rb.sceneObject);
        host.Frame();
        // Set while the bottom of the die is still 5.65 above the ground, so the contact is met at
        // high speed in mid-fall.
        rb.velocity = new Vector3(0, -25, 0);
        Assert.True(host.RunUntil(() => log.events.Count > 0, 2f));
        // The die's half height is 0.35: at the report it is within the contact gap of the ground, never
        // above it (a predicted contact does not count). Without sweeping it may already sink in deep.
        float y = log.enterPositions[0].Y;
        Assert.True(y <= 0.35f + PhysicsWorld.ContactGap + 0.005f, $"reported at {y}");
        // Allows 0.05 of sinking below the resting height, and only for the swept case.
        if (ccd) Assert.True(y >= 0.3f, $"the sweep stops it at the surface, reported at {y}");
    }

    [Fact]
    public void AngularImpulse_SpinsThroughTheInertia_AndTheCapHolds()
    {
        var rb = Die(new Vector3(0, 10, 0), size: 1f);
        // With gravity and angular damping off and no ground to hit, the spin changes only through
        // the calls below.
        rb.useGravity = false;
        rb.angularDamping = 0;
        rb.maxAngularVelocity = 20f;
        rb.mass = 2f;
        host.Frame();

        // A unit cube of mass 2 has inertia 2/6 about every axis: 0.5 of angular impulse gives 1.5 rad/s.
        rb.AddAngularImpulse(new Vector3(0, 0.5f, 0));
        // Read before any frame has run: the impulse must show in the velocity at once.
        Assert.Equal(1.5f, rb.angularVelocity.Y, 3);
        host.Frame();
        Assert.Equal(1.5f, rb.angularVelocity.Length(), 2);
        Assert.NotEqual(Quaternion.Identity, rb.transform.rotation);

        // Divided by the inertia of 1/3, this would add about 300 rad/s on each axis, some 520 in
        // length. The cap applies to the length of the vector, so 20 is what remains.
        rb.AddAngularImpulse(new Vector3(100, -100, 100));
        Assert.Equal(20f, rb.angularVelocity.Length(), 3);
        // The cap must also hold while the solver steps the body, not just at the moment of the
        // impulse.
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            Assert.True(rb.angularVelocity.Length() <= 20f + 1e-3f);
        }
        Assert.Equal(20f, rb.angularVelocity.Length(), 1);

        // Assigning the velocity directly goes through the same cap, and the direction is kept.
        rb.angularVelocity = new Vector3(0, 0, 500);
        Assert.Equal(new Vector3(0, 0, 20), rb.angularVelocity);
    }

    [Fact]
    public void Impulse_ChangesVelocityByImpulseOverMass()
    {
        var rb = Die(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.linearDamping = 0;
        rb.mass = 4f;
        host.Frame();
        rb.AddImpulse(new Vector3(0, 0, 8));
        // 8 / 4 = 2 units per second, compared exactly because no step has run since the push.
        Assert.Equal(new Vector3(0, 0, 2), rb.velocity);
        host.RunSeconds(0.5f);
        // 2 units per second for 0.5 s gives 1 unit; this needs the linear damping set to zero
        // above.
        Assert.Equal(1f, rb.transform.position.Z, 2);
    }

    [Fact]
    public void ImpulseBeforeTheFirstStep_IsNotLost()
    {
        var rb = Die(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.AddImpulse(new Vector3(3, 0, 0));
        rb.AddAngularImpulse(new Vector3(0, 1, 0));
        host.Frames(2);
        // The limit is a little under 3 because damping keeps its default here. It also relies on
        // a default mass of about 1, as the impulse is divided by it.
        Assert.True(rb.velocity.X > 2.9f);
        Assert.True(rb.angularVelocity.Y > 0);
    }

    [Fact]
    public void TeleportFromCode_MovesTheBody_AndKeepsItsVelocity()
    {
        Ground();
        var rb = Die(new Vector3(0, 0.35f, 0));
        // The die is asleep when it is moved, so writing the transform must wake it as well as
        // place it.
        host.RunUntil(rb.IsSleeping, 3f);
        rb.transform.position = new Vector3(3, 2, -2);
        rb.transform.eulerAngles = new Vector3(0, 45, 0);
        host.Frame();
        Assert.Equal(3f, rb.transform.position.X, 3);
        // Between 1.9 and 2 means the body took the new place and has fallen for just one step.
        Assert.True(rb.transform.position.Y < 2f && rb.transform.position.Y > 1.9f, "falls from the new place");
        Assert.Equal(45f, rb.transform.eulerAngles.Y, 1);
        Assert.True(host.RunUntil(rb.IsSleeping, 3f));
        Assert.Equal(0.35f, rb.transform.position.Y, 1);

        // The velocity is set before the position, so the check below fails if a teleport clears
        // it.
        rb.velocity = new Vector3(1, 0, 0);
        rb.useGravity = false;
        rb.transform.position = new Vector3(0, 5, 0);
        host.Frame();
        Assert.Equal(1f, rb.velocity.X, 2);
    }

    [Fact]
    public void Kinematic_FollowsItsTransform_AndPushesADynamicBody()
    {
        Ground();
        var rb = Die(new Vector3(0, 0.35f, 0));
        // The pusher's front face starts at x = -1.5 and the die's near face at -0.35. At 0.05 a
        // frame they meet after about 23 of the 60 frames, and the pusher's centre ends at x = 1.
        var pusher = Die(new Vector3(-2, 0.5f, 0), size: 1f);
        pusher.isKinematic = true;
        host.RunUntil(rb.IsSleeping, 3f);
        for (int i = 0; i < 60; i++)
        {
            pusher.transform.position += new Vector3(0.05f, 0, 0);
            host.Frame();
            Assert.Equal(0.5f, pusher.transform.position.Y, 4); // gravity does not act on it
        }
        Assert.True(rb.transform.position.X > 0.5f, "the die was pushed");
    }

    [Fact]
    public void InactiveObject_TakesNoPart_AndReturnsAtRest()
    {
        var rb = Die(new Vector3(0, 5, 0));
        // Switched off before the first frame, so the body must stay out of the world from the
        // start; the exact 5 below shows that no step touched it.
        rb.sceneObject.SetActive(false);
        host.Frames(30);
        Assert.Equal(5f, rb.transform.position.Y);
        Assert.Equal(0, scene.physics.bodyCount);
        rb.sceneObject.SetActive(true);
        host.Frames(30);
        Assert.True(rb.transform.position.Y < 5f);
        Assert.Equal(1, scene.physics.bodyCount);

        // The thirty frames of falling have built up speed. One frame switched off must discard
        // it, or it would show in the last check.
        rb.sceneObject.SetActive(false);
        host.Frame();
        rb.sceneObject.SetActive(true);
        host.Frame();
        Assert.True(rb.velocity.Y > -1f, "came back at rest, then one step of gravity");
    }

    [Fact]
    public void GroundSwitchedOff_DieHearsTheContactEnd_AndFalls()
    {
        var ground = Ground();
        var rb = Die(new Vector3(0, 0.35f, 0));
        var log = Listen(rb.sceneObject);
        var groundLog = Listen(ground);
        // The die has to be asleep first: taking its support away must then wake it, or it would
        // hang in place.
        host.RunUntil(rb.IsSleeping, 3f);
        Assert.Equal(new[] { "enter:Ground" }, log.events);
        ground.SetActive(false);
        host.Frames(2);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, log.events);
        Assert.Equal(new[] { "enter:Dice" }, groundLog.events); // a switched-off object hears nothing
        Assert.True(rb.transform.position.Y < 0.35f);
    }

    [Fact]
    public void ScaledObject_UsesTheScaledShape()
    {
        Ground();
        // A collider of size 1 scaled by 0.7 has a half height of 0.35, the same resting height as
        // an unscaled die.
        var rb = Die(new Vector3(0, 2, 0), size: 1f);
        rb.transform.localScale = new Vector3(0.7f);
        Assert.True(host.RunUntil(rb.IsSleeping, 4f));
        Assert.Equal(0.35f, rb.transform.position.Y, 1);
    }

    [Fact]
    public void ShapeResizedFromCode_IsRebuilt()
    {
        Ground();
        var rb = Die(new Vector3(0, 0.35f, 0));
        host.RunUntil(rb.IsSleeping, 3f);
        // The new half height is 1 while the centre is still near 0.35, so the box reaches about
        // 0.65 into the ground and has to be pushed up. The body is asleep, so it is woken
        // explicitly after the change.
        rb.GetComponent<BoxCollider>()!.size = new Vector3(2f);
        rb.WakeUp();
        Assert.True(host.RunUntil(() => rb.transform.position.Y > 0.9f, 2f), "pushed out of the ground to its new half height");
    }

    [Fact]
    public void ZeroSizedCollider_TakesNoPart_WithoutCrashing()
    {
        // Zero thickness in Y gives the box no volume; it is left out of the world instead of
        // raising an error.
        var o = Box("flat", Vector3.Zero, new Vector3(1, 0, 1));
        host.Frames(2);
        Assert.Equal(0, scene.physics.bodyCount);
        Assert.False(scene.physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        // No frame runs between the resize and the ray, so the query itself must pick up the
        // changed shape.
        o.GetComponent<BoxCollider>()!.size = Vector3.One;
        Assert.True(scene.physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void BadValues_AreRejectedClearly()
    {
        var rb = Die(Vector3.Zero);
        // A valid value other than the default, so the last check can tell a refused write from a
        // reset.
        rb.mass = 1.25f;
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.restitution = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.friction = -1);
        // Assert.Throws accepts only the exact type, so NaN must give a plain ArgumentException
        // and not the out-of-range kind used above.
        Assert.Throws<ArgumentException>(() => rb.AddImpulse(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(1.25f, rb.mass); // nothing changed by the refused values
    }

    [Fact]
    public void SleepingBody_IsAwakeAsSoonAsCodeWakesOrPushesIt()
    {
        Ground();
        var rb = Die(new Vector3(0, 0.35f, 0));
        Assert.True(host.RunUntil(rb.IsSleeping, 3f));
        // The push must wake the body at once, before a frame runs, and it must still be awake
        // after the next step.
        rb.AddImpulse(new Vector3(0, 0, 2));
        Assert.False(rb.IsSleeping());
        host.Frame();
        Assert.False(rb.IsSleeping());
        Assert.True(host.RunUntil(rb.IsSleeping, 3f));
        rb.WakeUp();
        Assert.False(rb.IsSleeping());

        // After a long quiet spell a velocity set from code still moves it.
        host.Frames(120);
        Assert.True(rb.IsSleeping());
        var before = rb.transform.position;
        rb.velocity = new Vector3(6, 0, 0); // friction stops it after some 0.75 units
        Assert.False(rb.IsSleeping());
        host.Frames(30);
        Assert.True(rb.transform.position.X > before.X + 0.5f);
    }

    [Fact]
    public void SameThrow_ReplaysExactly()
    {
        (Vector3, Quaternion) Throw()
        {
            // Each throw gets its own host and scene, so no state of the first run can reach the
            // second.
            var h = new HeadlessHost();
            var s = new Scene("replay");
            SceneManager.SetActive(s);
            RigidBody rb;
            using (s.Build())
            {
                var g = new SceneObject("ground") { tag = "Ground" };
                g.transform.position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
                var d = new SceneObject("die");
                d.transform.position = new Vector3(0.2f, 6, -6);
                d.AddComponent<BoxCollider>().size = new Vector3(0.7f);
                rb = d.AddComponent<RigidBody>();
            }
            h.Frame();
            rb.AddImpulse(new Vector3(0, 0, 6.5f));
            rb.AddAngularImpulse(new Vector3(-70, 33, 91));
            h.RunSeconds(3f);
            var result = (rb.transform.position, rb.transform.rotation);
            // The fixture disposes only its own scene's world, so this one is freed here, after
            // the result has been read.
            s.physics.Dispose();
            return result;
        }
        var first = Throw();
        var second = Throw();
        // Compared bit for bit with no tolerance: a different order of work inside a step could
        // already break this.
        Assert.Equal(first, second);
    }
}

public class PhysicsTriggerTests : PhysicsFixture
{
    [Theory]
    [InlineData(false, false)] // two code-moved trigger volumes, as figures are
    [InlineData(true, false)]  // a kinematic trigger into a static one
    [InlineData(false, true)]  // a trigger into a solid collider
    public void CodeMovedObjectEnteringATrigger_IsReportedOnceToBoth(bool kinematic, bool otherSolid)
    {
        // Both boxes are 0.6 wide, so they overlap once their centres are closer than 0.6. That
        // happens at about x = -0.6, some 24 frames into the loop, and the remaining frames must
        // add no further report.
        var mover = Box("mover", new Vector3(-3, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f), trigger: true);
        if (kinematic) mover.AddComponent<RigidBody>().isKinematic = true;
        // One trigger in the pair is enough: with a solid target both sides still get the trigger
        // callback and no collision enter.
        var target = Box("target", new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f), trigger: !otherSolid);
        var moverLog = Listen(mover);
        var targetLog = Listen(target);

        for (int i = 0; i < 30; i++)
        {
            mover.transform.position += new Vector3(0.1f, 0, 0); // reaches x = 0 and stays overlapping for a while
            host.Frame();
        }
        Assert.Equal(new[] { "trigger:target" }, moverLog.events);
        Assert.Equal(new[] { "trigger:mover" }, targetLog.events);

        host.Frames(10);
        Assert.Single(moverLog.events);

        mover.transform.position = new Vector3(5, 0.4f, 0);
        // This frame lets the world see that the two have parted. Without it the mover would go
        // from overlap to overlap and no second entry would be due.
        host.Frame();
        mover.transform.position = new Vector3(0.1f, 0.4f, 0);
        host.Frame();
        Assert.Equal(2, moverLog.Count("trigger:target"));
        Assert.Equal(2, targetLog.Count("trigger:mover"));
    }

    [Fact]
    public void TriggerMovedAfterAQuietSpell_IsStillReported()
    {
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
        var b = Box("b", new Vector3(3, 0, 0), Vector3.One, trigger: true);
        var log = Listen(a);
        // A long stretch without movement, so the report must not depend on the pair having been
        // active lately.
        host.Frames(120);
        Assert.Empty(log.events);
        // Unit boxes overlap when their centres are less than 1 apart; 0.8 gives an overlap of
        // 0.2, to be reported within a single frame.
        b.transform.position = new Vector3(0.8f, 0, 0);
        host.Frame();
        Assert.Equal(new[] { "trigger:b" }, log.events);
        host.Frames(60);
        Assert.Single(log.events);
    }

    [Fact]
    public void Trigger_NeverPushes()
    {
        Ground();
        // The volume spans y = 1 to 2. The resting die reaches only up to 0.7, so it must pass
        // right through and come to rest clear of it.
        var volume = Box("volume", new Vector3(0, 1.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var rb = Die(new Vector3(0, 4, 0));
        var volumeLog = Listen(volume);
        var dieLog = Listen(rb.sceneObject);
        Assert.True(host.RunUntil(rb.IsSleeping, 4f));
        Assert.Equal(0.35f, rb.transform.position.Y, 1); // fell through the volume onto the ground
        Assert.Equal(new[] { "trigger:die" }, volumeLog.events);
        Assert.Equal(new[] { "trigger:volume", "enter:Ground" }, dieLog.events);
    }

    [Fact]
    public void InactiveTrigger_ReportsNothing_AndReportsAgainWhenBack()
    {
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        var log = Listen(a);
        // The boxes overlap from the start, so only the inactive state keeps this quiet, and
        // switching b on must count as a new entry without any movement.
        b.SetActive(false);
        host.Frames(3);
        Assert.Empty(log.events);
        b.SetActive(true);
        host.Frames(3);
        Assert.Equal(new[] { "trigger:b" }, log.events);
    }

    [Fact]
    public void DisabledComponents_HearNothing()
    {
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
        Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        var log = Listen(a);
        // Only the listener is disabled; both colliders stay on and overlapping, so it is the
        // delivery of callbacks that is tested.
        log.enabled = false;
        host.Frames(2);
        Assert.Empty(log.events);
    }
}

public class PhysicsRaycastTests : PhysicsFixture
{
    /// <summary>
    /// Starts at y = 10 with a unit direction, so the hit distance is 10 minus the height of the
    /// surface.
    /// </summary>
    static Ray Down(float x = 0, float z = 0) => new(new Vector3(x, 10, z), -Vector3.UnitY);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HitsTheNearestOfTwo_WhicheverWasMadeFirst(bool nearFirst)
    {
        // Both creation orders are tried, so a query that returned the first or last box made
        // would fail one of the cases.
        SceneObject near, far;
        if (nearFirst)
        {
            near = Box("near", new Vector3(0, 3, 0), Vector3.One);
            far = Box("far", new Vector3(0, 0, 0), Vector3.One);
        }
        else
        {
            far = Box("far", new Vector3(0, 0, 0), Vector3.One);
            near = Box("near", new Vector3(0, 3, 0), Vector3.One);
        }
        Assert.True(scene.physics.Raycast(Down(), out var hit));
        Assert.Same(near, hit.sceneObject);
        // The near box is centred at y = 3 and its top is at 3.5, so 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 3.5f, 0), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // From below the order is reversed, and the box at the origin comes first.
        Assert.True(scene.physics.Raycast(new Ray(new Vector3(0, -10, 0), Vector3.UnitY), out hit));
        Assert.Same(far, hit.sceneObject);
    }

    [Fact]
    public void HitsATrigger_AndADynamicBody()
    {
        Box("figure", new Vector3(2, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f), trigger: true);
        var rb = Die(new Vector3(-2, 0.35f, 0));
        Ground();
        // No frame has run yet: a ray must find objects that have only just been created.
        Assert.True(scene.physics.Raycast(Down(2), out var hit));
        Assert.Equal("figure", hit.sceneObject.name);
        // The ground lies under this ray too, so the die with its top at 0.7 has to win as the
        // nearer hit.
        Assert.True(scene.physics.Raycast(Down(-2), out hit));
        Assert.Equal("Dice", hit.sceneObject.tag);
        Assert.Same(rb.sceneObject, hit.transform.sceneObject);
    }

    [Fact]
    public void MissesWhenNothingIsThere_OrItIsBeyondTheDistance()
    {
        Assert.False(scene.physics.Raycast(Down(), out var hit));
        // After a miss the result can still be read, and its collider is null.
        Assert.Null(hit.collider);
        Box("box", Vector3.Zero, Vector3.One);
        Assert.False(scene.physics.Raycast(Down(5), out _));
        // The top of the box is 9.5 away, so a limit of 9 falls short and 9.6 reaches it.
        Assert.False(scene.physics.Raycast(Down(), out _, maxDistance: 9f));
        Assert.True(scene.physics.Raycast(Down(), out _, maxDistance: 9.6f));
        Assert.False(scene.physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
        // A direction of zero length counts as a miss and not as an error.
        Assert.False(scene.physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.Zero), out _));
    }

    [Fact]
    public void InactiveOrDisabled_IsNotHit()
    {
        var top = Box("top", new Vector3(0, 3, 0), Vector3.One);
        Box("bottom", Vector3.Zero, Vector3.One);
        // One frame makes both boxes known to the world. None runs after the switches below, so
        // each ray must see the current state by itself.
        host.Frame();
        top.SetActive(false);
        Assert.True(scene.physics.Raycast(Down(), out var hit));
        Assert.Equal("bottom", hit.sceneObject.name);
        top.SetActive(true);
        Assert.True(scene.physics.Raycast(Down(), out hit));
        Assert.Equal("top", hit.sceneObject.name);
        top.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(scene.physics.Raycast(Down(), out hit));
        Assert.Equal("bottom", hit.sceneObject.name);
    }

    [Fact]
    public void ChildOfAnInactiveParent_IsNotHit()
    {
        SceneObject parent;
        using (scene.Build())
        {
            parent = new SceneObject("seat");
            var figure = new SceneObject("figure", parent);
            figure.AddComponent<SphereCollider>().radius = 0.4f;
        }
        Assert.True(scene.physics.Raycast(Down(), out var hit));
        Assert.Equal("figure", hit.sceneObject.name);
        // The figure's own active flag is not touched; it drops out only because its parent is
        // off.
        parent.SetActive(false);
        Assert.False(scene.physics.Raycast(Down(), out _));
    }

    [Fact]
    public void ColliderMovedByCode_IsHitWhereItIsNow()
    {
        var o = Box("figure", Vector3.Zero, Vector3.One, trigger: true);
        host.Frame();
        o.transform.position = new Vector3(4, 0, 4);
        Assert.False(scene.physics.Raycast(Down(), out _));
        Assert.True(scene.physics.Raycast(Down(4, 4), out var hit));
        Assert.Same(o, hit.sceneObject);
    }

    [Fact]
    public void SphereWithCenterOffset_AndStaticRaycastHelper_UseTheActiveScene()
    {
        using (scene.Build())
        {
            var o = new SceneObject("ball");
            o.transform.position = new Vector3(1, 0, 0);
            var s = o.AddComponent<SphereCollider>();
            s.radius = 0.5f;
            // The offset is added to the object's position: the centre is at (1, 2, 0) and the top
            // at 2.5, which gives the distance of 7.5.
            s.center = new Vector3(0, 2, 0);
        }
        Assert.True(Physics.Raycast(Down(1), out var hit));
        Assert.Equal(7.5f, hit.distance, 3);
        // The ball still exists in the first scene, but the static helper asks whichever scene is
        // active now.
        SceneManager.SetActive(new Scene("empty"));
        Assert.False(Physics.Raycast(Down(1), out _));
    }

    [Fact]
    public void ColliderAddedAfterStart_TakesPart()
    {
        host.Frames(5);
        var o = Box("late", Vector3.Zero, Vector3.One);
        Assert.True(scene.physics.Raycast(Down(), out var hit));
        Assert.Same(o, hit.sceneObject);
    }

    [Fact]
    public void UnloadedScene_FreesItsWorld_AndAnswersNothing()
    {
        Box("box", Vector3.Zero, Vector3.One);
        // The reference is taken before the load, so the old world can still be examined after its
        // scene is gone.
        var world = scene.physics;
        SceneManager.Register("physics-next", _ => { });
        SceneManager.LoadSceneNow("physics-next");
        Assert.True(world.isDisposed);
        // A disposed world must answer a query with a miss and not throw.
        Assert.False(world.Raycast(Down(), out _));
    }
}

/// <summary>A push given in the last moment before a resting body would fall asleep is not swallowed.</summary>
public class PhysicsSleepRaceTests : PhysicsFixture
{
    [Fact]
    public void APushJustAsTheSleepTimerRunsOut_MovesTheBody()
    {
        Ground();
        var die = Die(new Vector3(0, 0.35f, 0));
        // Every step count from landing to well past the sleep time: one of them is the step in which the
        // solver puts the body to sleep.
        for (int rest = 0; rest < 30; rest++)
        {
            // Each round starts from the same resting pose with no motion, because the push of the
            // round before left the die in the air and moving.
            die.transform.position = new Vector3(0, 0.35f, 0);
            die.transform.eulerAngles = Vector3.Zero;
            die.velocity = die.angularVelocity = Vector3.Zero;
            host.Frames(40);
            Assert.True(die.IsSleeping(), "the die should be asleep on the ground first");
            // Waking restarts the quiet spell, so the value of rest sets how long the die has been
            // lying still when the push comes.
            die.WakeUp();
            host.Frames(rest);
            var before = die.transform.position;
            // The die is moved first and then pushed, with no frame between, so both fall into the
            // same coming step.
            die.transform.position = before + new Vector3(0, 3, 0);
            die.AddImpulse(new Vector3(0, 0, 5));
            host.Frames(3);
            // A body left asleep would stay exactly 3 above its old place, while an awake one
            // falls more than 0.01 in three frames. The fall is what shows it was woken, so the
            // sideways motion is not checked.
            Assert.True(die.transform.position.Y < before.Y + 3 - 0.01f,
                $"after {rest} resting steps the pushed die hangs asleep in the air at {die.transform.position}");
        }
    }
}
