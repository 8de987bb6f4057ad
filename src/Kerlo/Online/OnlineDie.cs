using System.Numerics;

namespace Kerlo.Online;

/// <summary>
/// The local seat's throw in an online game: the server draws the number, and the die still flies.
/// The throw is first rehearsed in a copy of the scene's physics (the board's ground and walls, a die
/// with the same body); the recorded flight is then played on the real die, turned by the one symmetry
/// of the cube that brings the server's number to the face the rehearsal ended on. The cube fills the
/// same space in every frame, so the flight is the physical one, and it always ends on the right number.
/// </summary>
public sealed class OnlineDie : Component
{
    DiceController? _dice;
    DieRehearsal? _rehearsal;
    List<(Vector3 position, Quaternion rotation)>? _flight;
    Quaternion _turn = Quaternion.Identity;
    float _elapsed;
    int _number;

    /// <summary>A flight is being played.</summary>
    public bool Flying => _flight != null;

    /// <summary>Throws the die so that it comes to rest showing <paramref name="number"/>, then reports to the controller.</summary>
    public void ThrowTo(int number)
    {
        _dice ??= GetComponent<DiceController>();
        var dice = _dice;
        if (dice == null || number < 1 || number > 6) return;
        _number = number;
        dice.moveExec = false;
        dice.PlayThrowSoundOnce();
        if (GameManager.Instance.DiceAnimation)
        {
            // The same throw as the table's die: from off the near edge, pushed onto the board, spinning.
            var (start, push, spin) = DiceController.DrawThrow();
            _rehearsal ??= DieRehearsal.For(dice);
            var flight = _rehearsal?.Rehearse(start, transform.rotation, push, spin);
            if (flight != null && flight.Count > 0)
            {
                int landed = DiceThrowFaces.FaceUp(flight[^1].rotation);
                _turn = Quaternion.Inverse(Transform.FromEuler(DiceController.GetNumberRotation(landed))) *
                        Transform.FromEuler(DiceController.GetNumberRotation(number));
                _flight = flight;
                _elapsed = 0;
                var body = GetComponent<RigidBody>();
                if (body != null) body.isKinematic = true;
                Show(0);
                return;
            }
        }
        Land();
    }

    /// <summary>Ends a flight under way without reporting its number (the board is being set from the room's match).</summary>
    public void Stop()
    {
        if (_flight == null) return;
        _flight = null;
        var body = GetComponent<RigidBody>();
        if (body != null) body.isKinematic = false;
    }

    void Show(int index)
    {
        var (p, q) = _flight![index];
        transform.position = p;
        transform.rotation = Quaternion.Normalize(q * _turn);
    }

    public override void Update()
    {
        if (_flight == null) return;
        Application.RequestFrame();
        _elapsed += Time.deltaTime;
        int index = (int)(_elapsed / Engine.FixedStep);
        if (index < _flight.Count - 1)
        {
            Show(index);
            return;
        }
        Show(_flight.Count - 1);
        _flight = null;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        Land();
    }

    void Land()
    {
        var dice = _dice!;
        dice.number = _number;
        // Squarely on its face, as a thrown die comes to rest.
        transform.eulerAngles = DiceController.GetNumberRotation(_number);
        dice.gameController?.HandleRollDiceDone();
    }
}

/// <summary>The face up for a rotation, read as the die reads it.</summary>
public static class DiceThrowFaces
{
    public static int FaceUp(Quaternion q) =>
        DiceController.FaceUp(Vector3.Transform(Vector3.UnitX, q).Y, Vector3.Transform(Vector3.UnitY, q).Y, Vector3.Transform(Vector3.UnitZ, q).Y);
}

/// <summary>
/// A copy of the solid things a die meets in a scene (static colliders and the die's own body) in a
/// scene of its own, stepped by hand: a throw is tried there and its flight recorded.
/// </summary>
public sealed class DieRehearsal : IDisposable
{
    const float LIMIT_SECONDS = 12f;
    const float TIP_SPEED = 3f;

    readonly Scene _scene = new("DieRehearsal");
    readonly SceneObject _die;
    readonly RigidBody _body;
    readonly GroundContact _contact;

    DieRehearsal(DiceController dice)
    {
        var real = dice.sceneObject.scene;
        var boxes = new List<BoxCollider>();
        using (_scene.Build())
        {
            foreach (var o in real.objects)
            {
                if (!o.activeInHierarchy || o.GetComponent<RigidBody>() != null) continue;
                boxes.Clear();
                o.GetComponents(boxes);
                foreach (var c in boxes)
                {
                    if (!c.enabled || c.isTrigger) continue;
                    var copy = new SceneObject(o.name) { tag = o.tag };
                    copy.transform.position = o.transform.position;
                    copy.transform.rotation = o.transform.rotation;
                    copy.transform.localScale = o.transform.lossyScale;
                    var box = copy.AddComponent<BoxCollider>();
                    box.center = c.center;
                    box.size = c.size;
                }
            }
            _die = new SceneObject(GameConsts.Names.DICE) { tag = GameConsts.Tag.DICE };
            var from = dice.GetComponent<RigidBody>()!;
            _body = _die.AddComponent<RigidBody>();
            _body.mass = from.mass;
            _body.friction = from.friction;
            _body.restitution = from.restitution;
            _body.linearDamping = from.linearDamping;
            _body.angularDamping = from.angularDamping;
            _body.maxAngularVelocity = from.maxAngularVelocity;
            _body.sleepTime = from.sleepTime;
            _body.sleepThreshold = from.sleepThreshold;
            _body.continuousCollision = from.continuousCollision;
            _body.useGravity = from.useGravity;
            var size = dice.GetComponent<BoxCollider>()?.size ?? Vector3.One;
            _die.AddComponent<BoxCollider>().size = size;
            _die.transform.localScale = dice.transform.lossyScale;
            _contact = _die.AddComponent<GroundContact>();
        }
        _scene.physics.gravity = real.physics.gravity;
        // The copy goes with the scene it copies.
        _unloading = s => { if (s == real) Dispose(); };
        SceneManager.sceneUnloading += _unloading;
    }

    /// <summary>The rehearsal for the die of this scene; null when the die has no body.</summary>
    public static DieRehearsal? For(DiceController dice) =>
        dice.GetComponent<RigidBody>() == null ? null : new DieRehearsal(dice);

    /// <summary>The die's pose after every physics step until it rests; null when it does not rest in time.</summary>
    public List<(Vector3 position, Quaternion rotation)>? Rehearse(Vector3 position, Quaternion rotation, Vector3 impulse, Vector3 angularImpulse)
    {
        var t = _die.transform;
        t.position = position;
        t.rotation = rotation;
        _body.velocity = Vector3.Zero;
        _body.angularVelocity = Vector3.Zero;
        _contact.onGround = false;
        _body.WakeUp();
        _body.AddImpulse(impulse);
        _body.AddAngularImpulse(angularImpulse);
        var flight = new List<(Vector3, Quaternion)>(160);
        var last = new Queue<Vector3>(3);
        int steps = (int)(LIMIT_SECONDS / Engine.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            _scene.physics.Step(Engine.FixedStep);
            var p = t.position;
            flight.Add((p, t.rotation));
            if (last.Count == 3) last.Dequeue();
            last.Enqueue(p);
            if (last.Count < 3 || !_contact.onGround || !_body.IsSleeping()) continue;
            var a = last.ToArray();
            if (Vector3.DistanceSquared(a[0], a[1]) >= FigureController.SAME_POSITION || Vector3.DistanceSquared(a[0], a[2]) >= FigureController.SAME_POSITION) continue;
            float m = MathF.Max(MathF.Abs(t.right.Y), MathF.Max(MathF.Abs(t.up.Y), MathF.Abs(t.forward.Y)));
            if (m >= 0.9f) return flight;
            // Asleep on an edge: tip it over, as the table's die does.
            _body.WakeUp();
            var axis = Vector3.Normalize(new Vector3(GameRandom.Range(-1f, 1f), 0, GameRandom.Range(-1f, 1f)) + new Vector3(0.01f, 0, 0));
            _body.angularVelocity = axis * TIP_SPEED;
            last.Clear();
        }
        return null;
    }

    readonly Action<Scene> _unloading;

    public void Dispose()
    {
        SceneManager.sceneUnloading -= _unloading;
        _scene.physics.Dispose();
    }

    sealed class GroundContact : Component
    {
        public bool onGround;
        public override void OnCollisionEnter(Collision c) { if (c.otherTag == GameConsts.Tag.GROUND) onGround = true; }
        public override void OnCollisionExit(Collision c) { if (c.otherTag == GameConsts.Tag.GROUND) onGround = false; }
    }
}
