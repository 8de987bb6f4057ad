using System.Numerics;
using Color = Kerlo.Platform.Core.Color;

namespace Kerlo.Demo;

/// <summary>
/// A small scene that shows what the renderer does: a wooden table, solid lit shapes with blob shadows,
/// a pulsing mark, a label in the world and a GUI button. Used to check the window host by eye and in tests.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        scene.backgroundColor = new Color(0.16f, 0.12f, 0.10f);
        scene.ambientLight = new Color(0.36f, 0.34f, 0.32f);
        scene.lightColor = new Color(0.72f, 0.68f, 0.60f);
        // From the upper left of the screen: the light travels right, down and towards the viewer.
        scene.lightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, -0.4f));

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 10, -3.65f);
        camObj.transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>().orthographicSize = 6f;

        var wood = new Material("wood", Color.white)
        {
            mainTexture = WoodTexture(256, 256, seed: 7), textureScale = new Vector2(2f, 1.5f), glossiness = 0.08f,
        };
        var table = Solid("Ground", Meshes.Plane(40, 28), wood, Vector3.Zero);
        table.tag = "Ground";
        table.GetComponent<MeshRenderer>()!.receivesBlobShadows = true;

        var plate = Solid("Plate", Meshes.Box(new Vector3(7.5f, 0.12f, 4.2f), 0.05f),
            new Material("cream", new Color(0.93f, 0.88f, 0.76f)) { glossiness = 0.15f }, new Vector3(0.6f, 0.06f, -0.4f));
        plate.GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        float top = 0.12f;

        var die = Solid("Dice", Meshes.Die(0.7f), new Material("die", Color.white) { glossiness = 0.45f },
            new Vector3(-4.3f, 0.35f, 1.6f), shadow: 0.55f);
        die.transform.eulerAngles = new Vector3(0, 25, 0);
        die.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 30, 0);

        Solid("Box", Meshes.Box(new Vector3(0.8f, 0.8f, 0.8f), 0.06f), new Material("red", new Color(0.80f, 0.18f, 0.14f)),
            new Vector3(-2.2f, top + 0.4f, 0.4f), shadow: 0.55f).transform.eulerAngles = new Vector3(0, 35, 0);
        Solid("Cylinder", Meshes.Cylinder(0.35f, 0.9f), new Material("blue", new Color(0.18f, 0.36f, 0.78f)),
            new Vector3(-0.7f, top + 0.45f, 0.8f), shadow: 0.45f);
        Solid("Sphere", Meshes.Sphere(0.4f), new Material("green", new Color(0.20f, 0.62f, 0.28f)) { glossiness = 0.6f },
            new Vector3(0.9f, top + 0.4f, 0.6f), shadow: 0.45f);
        Solid("Cone", Meshes.Cone(0.38f, 0.9f), new Material("violet", new Color(0.55f, 0.30f, 0.70f)),
            new Vector3(2.4f, top + 0.45f, 0.5f), shadow: 0.45f);

        var figure = Figure(0.8f);
        var yellow = new Material("yellow", new Color(0.95f, 0.76f, 0.16f)) { glossiness = 0.5f };
        var red = new Material("seat red", new Color(0.86f, 0.16f, 0.16f)) { glossiness = 0.5f };
        Solid("YellowFigure", figure, yellow, new Vector3(-1.6f, top, -1.4f), shadow: 0.45f);
        Solid("RedFigure", figure, red, new Vector3(3.6f, top, -1.2f), shadow: 0.45f);

        // A mark round the yellow figure, and a field disc with a thin rim.
        var mark = Solid("Mark", Meshes.Ring(0.36f, 0.46f), new Material("mark", new Color(1f, 0.95f, 0.5f, 0.9f)) { unlit = true, transparent = true },
            new Vector3(-1.6f, top + 0.004f, -1.4f));
        mark.AddComponent<Pulse>();
        Solid("Field", Meshes.Disc(0.4f), new Material("rim", new Color(0.15f, 0.12f, 0.1f)) { glossiness = 0 },
            new Vector3(0.4f, top + 0.002f, -1.5f)).GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        Solid("Field", Meshes.Disc(0.36f), new Material("field", Color.white) { glossiness = 0.1f },
            new Vector3(0.4f, top + 0.004f, -1.5f)).GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        Solid("GreenFigure", figure, new Material("seat green", new Color(0.18f, 0.6f, 0.25f)) { glossiness = 0.5f },
            new Vector3(0.4f, top + 0.004f, -1.5f), shadow: 0.45f);
        Solid("Arrow", Meshes.Arrow(0.9f), red, new Vector3(2.0f, top + 0.003f, -1.6f)).transform.eulerAngles = new Vector3(0, 90, 0);

        // A floating ball: its shadow lies lower, wider and fainter.
        Solid("Ball", Meshes.Sphere(0.3f), new Material("ball", new Color(0.9f, 0.9f, 0.92f)) { glossiness = 0.8f },
            new Vector3(4.6f, 1.8f, 1.4f), shadow: 0.35f);

        var label = new SceneObject("Label");
        label.transform.position = new Vector3(0.6f, 0.2f, 2.4f);
        var text = label.AddComponent<SceneText>();
        text.text = "Kerlo";
        text.characterSize = 0.8f;
        text.color = new Color(1f, 0.93f, 0.75f);

        var right = new SceneObject("RightLabel");
        right.transform.position = new Vector3(4.6f, 0.2f, -2.9f);
        var rt = right.AddComponent<SceneText>();
        rt.text = "+x";
        rt.characterSize = 0.45f;
        rt.anchor = TextAnchor.MiddleRight;

        new SceneObject("GUI").AddComponent<DemoGui>();
    }

    static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position, float shadow = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        if (shadow > 0)
        {
            r.castBlobShadow = true;
            r.blobShadowRadius = shadow;
        }
        return o;
    }

    /// <summary>
    /// A turned playing piece standing on y = 0: a rounded foot, a slim waist, a collar and a round head.
    /// </summary>
    public static Mesh Figure(float height = 0.8f, float footRadius = 0.3f, int segments = 32) =>
        Meshes.Lathe(FigureProfile(height, footRadius), segments, creaseAngle: 60f);

    /// <summary>The (radius, height) outline of <see cref="Figure"/>, bottom to top.</summary>
    public static List<Vector2> FigureProfile(float height = 0.8f, float footRadius = 0.3f)
    {
        float h = height, R = footRadius;
        var p = new List<Vector2> { new(0, 0) };
        // Foot: a convex rounded rim.
        float rim = 0.06f * h;
        Arc(p, new Vector2(R - rim, rim), rim, -90, 90, 8);
        // A small shelf, then the waist sweeping in to the neck.
        var shelf = new Vector2(0.66f * R, 2 * rim + 0.01f * h);
        p.Add(shelf);
        var neck = new Vector2(0.30f * R, 0.58f * h);
        var ctrl = new Vector2(0.30f * R, 0.22f * h);
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f, s = 1 - t;
            p.Add(s * s * shelf + 2 * s * t * ctrl + t * t * neck);
        }
        // Collar.
        float cr = 0.58f * R;
        p.Add(new Vector2(0.50f * R, 0.59f * h));
        p.Add(new Vector2(cr, 0.605f * h));
        p.Add(new Vector2(cr, 0.635f * h));
        p.Add(new Vector2(0.50f * R, 0.65f * h));
        float neckTop = 0.30f * R;
        p.Add(new Vector2(neckTop, 0.66f * h));
        // Head: most of a sphere resting on the neck.
        float hr = 0.2f * h;
        var hc = new Vector2(0, h - hr);
        float a0 = -MathF.Acos(Math.Clamp(neckTop / hr, 0f, 1f)) * Mathf.Rad2Deg;
        if (hc.Y + hr * MathF.Sin(a0 * Mathf.Deg2Rad) < 0.66f * h) a0 = MathF.Asin(Math.Clamp((0.665f * h - hc.Y) / hr, -1f, 1f)) * Mathf.Rad2Deg;
        Arc(p, hc, hr, a0, 90, 14);
        return p;
    }

    /// <summary>Points of an arc in the (radius, height) plane, angles in degrees from +radius towards +height.</summary>
    static void Arc(List<Vector2> into, Vector2 centre, float radius, float fromDeg, float toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = Mathf.Lerp(fromDeg, toDeg, i / (float)steps) * Mathf.Deg2Rad;
            into.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>Long grain from stretched noise, a few darker rings, two tones of brown. Tiles both ways.</summary>
    public static Texture WoodTexture(int width, int height, int seed)
    {
        var t = new Texture(width, height) { repeat = true };
        var light = new Color(0.66f, 0.46f, 0.28f);
        var dark = new Color(0.45f, 0.28f, 0.15f);
        var rnd = new Random(seed);
        const int N = 64;
        var lattice = new float[N * N];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rnd.NextDouble();
        // Value noise that repeats after px by py lattice steps, so the picture tiles.
        float Noise(float x, float y, int px, int py)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float L(int i, int j) => lattice[(((j % py) + py) % py % N) * N + ((i % px) + px) % px % N];
            float a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
            float b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                // Grain runs along x: few noise cells across, many down.
                float grain = Noise(u * 4, v * 48, 4, 48) * 0.55f + Noise(u * 8, v * 96, 8, 96) * 0.3f
                              + Noise(u * 16, v * 160, 16, 160) * 0.15f;
                float warp = Noise(u * 3, v * 6, 3, 6);
                float ring = 0.5f + 0.5f * MathF.Sin((v * 7 + warp * 1.2f) * 2 * MathF.PI);
                float k = Math.Clamp(grain * 0.7f + MathF.Pow(ring, 8) * 0.35f - 0.1f, 0, 1);
                t.SetPixel(x, y, Color.Lerp(light, dark, k));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Turns its object steadily.</summary>
public sealed class Spin : Component
{
    public Vector3 degreesPerSecond { get; set; }
    public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Lets a transparent mark breathe slowly.</summary>
public sealed class Pulse : Component
{
    MeshRenderer? _renderer;
    public override void Start() => _renderer = GetComponent<MeshRenderer>();

    public override void Update()
    {
        if (_renderer?.material == null) return;
        float a = 0.55f + 0.4f * (0.5f + 0.5f * MathF.Sin(Time.time * 3f));
        _renderer.material.color = _renderer.material.color.WithAlpha(a);
    }
}

/// <summary>A button that counts its clicks, to check the GUI in the window.</summary>
public sealed class DemoGui : Component
{
    public int clicks { get; private set; }

    public override void OnGui()
    {
        Gui.skin.button.fontSize = 28;
        Gui.skin.label.fontSize = 26;
        Gui.skin.label.normal.textColor = Color.white;
        Gui.skin.label.outline = true;
        if (Gui.Button(new Rect(24, 24, 220, 70), "Click me")) clicks++;
        Gui.Label(new Rect(24, 104, 320, 40), clicks == 1 ? "1 click" : clicks + " clicks");
    }
}
