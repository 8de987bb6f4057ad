/*
 * Builds a demo scene in code: Register ties Build to the scene name, and Build sets the light and
 * camera, then places the shapes, labels and GUI object. Shapes go through Solid, which pairs one
 * mesh with one material and optionally a blob shadow, while WoodTexture computes the table's
 * picture pixel by pixel. What moves afterwards is done by small components: Spin turns the die,
 * Pulse changes the mark's alpha, and DemoGui counts button clicks. Heights are set by hand, so a
 * change to the plate's thickness must be carried through to whatever stands on it.
 */
using System.Numerics;
using Kerlo.Platform;
using Color = Kerlo.Platform.Color;

namespace Kerlo.Content.Demo;

/// <summary>
/// A small scene that shows what the renderer does: a wooden table, solid lit shapes with blob shadows,
/// a pulsing mark, a label in the world and a GUI button. Used to check the window host by eye and in tests.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The scene argument receives only the background and light settings; the objects are created
    /// without being passed to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.backgroundColor = new Color(0.16f, 0.12f, 0.10f);
        scene.ambientLight = new Color(0.36f, 0.34f, 0.32f);
        scene.lightColor = new Color(0.72f, 0.68f, 0.60f);
        // From the upper left of the screen: the light travels right, down and towards the viewer.
        scene.lightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, -0.4f));

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 10, -3.65f);
        // From 10 up and 3.65 back, looking at the origin tilts the view about 20 degrees from
        // straight down, so the shapes show some of their sides.
        camObj.transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>().orthographicSize = 6f;

        var wood = new Material("wood", Color.white)
        {
            mainTexture = WoodTexture(256, 256, seed: 7), textureScale = new Vector2(2f, 1.5f), glossiness = 0.08f,
        };
        var table = Solid("Ground", Meshes.Plane(40, 28), wood, Vector3.Zero);
        table.tag = "Ground";
        // Solid adds a MeshRenderer to what it returns, so the null-forgiving lookup holds here
        // and for the plate and discs below.
        table.GetComponent<MeshRenderer>()!.receivesBlobShadows = true;

        var plate = Solid("Plate", Meshes.Box(new Vector3(7.5f, 0.12f, 4.2f), 0.05f),
            new Material("cream", new Color(0.93f, 0.88f, 0.76f)) { glossiness = 0.15f }, new Vector3(0.6f, 0.06f, -0.4f));
        plate.GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        // Upper face of the plate: its centre is at 0.06 and half its 0.12 thickness is 0.06. Keep
        // this in step with the plate's size and position, since the shapes on it are placed from
        // this value.
        float top = 0.12f;

        // The die stands on the table beside the plate, not on it, so its height is half its 0.7
        // edge measured from y = 0.
        var die = Solid("Dice", Meshes.Die(0.7f), new Material("die", Color.white) { glossiness = 0.45f },
            new Vector3(-4.3f, 0.35f, 1.6f), shadow: 0.55f);
        die.transform.eulerAngles = new Vector3(0, 25, 0);
        die.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 30, 0);

        // Box, cylinder, sphere and cone are raised by half their height above the plate, for
        // example 0.12 + 0.4 for this 0.8 box; the pawns further down are placed at the plate's
        // top itself.
        Solid("Box", Meshes.Box(new Vector3(0.8f, 0.8f, 0.8f), 0.06f), new Material("red", new Color(0.80f, 0.18f, 0.14f)),
            new Vector3(-2.2f, top + 0.4f, 0.4f), shadow: 0.55f).transform.eulerAngles = new Vector3(0, 35, 0);
        Solid("Cylinder", Meshes.Cylinder(0.35f, 0.9f), new Material("blue", new Color(0.18f, 0.36f, 0.78f)),
            new Vector3(-0.7f, top + 0.45f, 0.8f), shadow: 0.45f);
        Solid("Sphere", Meshes.Sphere(0.4f), new Material("green", new Color(0.20f, 0.62f, 0.28f)) { glossiness = 0.6f },
            new Vector3(0.9f, top + 0.4f, 0.6f), shadow: 0.45f);
        Solid("Cone", Meshes.Cone(0.38f, 0.9f), new Material("violet", new Color(0.55f, 0.30f, 0.70f)),
            new Vector3(2.4f, top + 0.45f, 0.5f), shadow: 0.45f);

        var yellow = new Material("yellow", new Color(0.95f, 0.76f, 0.16f)) { glossiness = 0.5f };
        var red = new Material("seat red", new Color(0.86f, 0.16f, 0.16f)) { glossiness = 0.5f };
        Solid("YellowFigure", Meshes.Pawn(0.8f), yellow, new Vector3(-1.6f, top, -1.4f), shadow: 0.45f);
        Solid("RedFigure", Meshes.Pawn(0.8f), red, new Vector3(3.6f, top, -1.2f), shadow: 0.45f);

        // A mark round the yellow figure, and a field disc with a thin rim.
        var mark = Solid("Mark", Meshes.Ring(0.36f, 0.46f), new Material("mark", new Color(1f, 0.95f, 0.5f, 0.9f)) { unlit = true, transparent = true },
            new Vector3(-1.6f, top + 0.004f, -1.4f));
        mark.AddComponent<Pulse>();
        // Two stacked discs make the rim: the lower has radius 0.4 and the upper 0.36, leaving a
        // dark band 0.04 wide. The offsets of 0.002 and 0.004 keep the faces from coinciding with
        // the plate or each other, which would make them flicker.
        Solid("Field", Meshes.Disc(0.4f), new Material("rim", new Color(0.15f, 0.12f, 0.1f)) { glossiness = 0 },
            new Vector3(0.4f, top + 0.002f, -1.5f)).GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        Solid("Field", Meshes.Disc(0.36f), new Material("field", Color.white) { glossiness = 0.1f },
            new Vector3(0.4f, top + 0.004f, -1.5f)).GetComponent<MeshRenderer>()!.receivesBlobShadows = true;
        Solid("GreenFigure", Meshes.Pawn(0.8f), new Material("seat green", new Color(0.18f, 0.6f, 0.25f)) { glossiness = 0.5f },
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

    /// <summary>
    /// With shadow left at 0 the renderer's shadow settings are not touched; a positive value
    /// switches the blob shadow on and is also its radius.
    /// </summary>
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

    /// <summary>Long grain from stretched noise, a few darker rings, two tones of brown. Tiles both ways.</summary>
    public static Texture WoodTexture(int width, int height, int seed)
    {
        var t = new Texture(width, height) { repeat = true };
        var light = new Color(0.66f, 0.46f, 0.28f);
        var dark = new Color(0.45f, 0.28f, 0.15f);
        // A fixed seed fills the lattice with the same values on each call, so equal arguments
        // give the same picture.
        var rnd = new Random(seed);
        const int N = 64;
        var lattice = new float[N * N];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rnd.NextDouble();
        // Value noise that repeats after px by py lattice steps, so the picture tiles.
        float Noise(float x, float y, int px, int py)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // Smoothstep easing flattens the slope at lattice lines, hiding the grid; a fraction
            // of 0.25 becomes 0.156.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            // Adding the period before the second remainder brings negative indices into range.
            // Wrapping by the period comes first, so the last cell blends back into the first; the
            // final % N then folds periods above 64, such as 160, into the table, reusing its
            // rows.
            float L(int i, int j) => lattice[(((j % py) + py) % py % N) * N + ((i % px) + px) % px % N];
            float a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
            float b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Each noise call below scales u and v by the same whole numbers it passes as
                // periods. They must stay equal, or a seam appears where the texture repeats.
                float u = x / (float)width, v = y / (float)height;
                // Grain runs along x: few noise cells across, many down.
                float grain = Noise(u * 4, v * 48, 4, 48) * 0.55f + Noise(u * 8, v * 96, 8, 96) * 0.3f
                              + Noise(u * 16, v * 160, 16, 160) * 0.15f;
                float warp = Noise(u * 3, v * 6, 3, 6);
                // Seven whole cycles over the height make the rings meet at the top and bottom
                // edges; the warp bends them and repeats as well.
                float ring = 0.5f + 0.5f * MathF.Sin((v * 7 + warp * 1.2f) * 2 * MathF.PI);
                // The eighth power leaves only narrow dark lines: a ring of 0.5 gives about 0.004,
                // one of 1 gives 1. The sum runs from -0.1 to about 0.95, so the clamp acts at the
                // light end.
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
    public Vector3 degreesPerSecond;
    /// <summary>
    /// Scaling by the frame time keeps the speed independent of frame rate; the die's 30 degrees
    /// per second make a full turn in 12 seconds.
    /// </summary>
    public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Lets a transparent mark breathe slowly.</summary>
public sealed class Pulse : Component
{
    MeshRenderer? _renderer;
    public override void Start() => _renderer = GetComponent<MeshRenderer>();

    public override void Update()
    {
        // Does nothing while no renderer has been found or it has no material.
        if (_renderer?.material == null) return;
        // The sine is mapped to 0..1 first, so alpha swings between 0.55 and 0.95, about once
        // every 2.1 seconds.
        float a = 0.55f + 0.4f * (0.5f + 0.5f * MathF.Sin(Time.time * 3f));
        _renderer.material.color = _renderer.material.color.WithAlpha(a);
    }
}

/// <summary>A button that counts its clicks, to check the GUI in the window.</summary>
public sealed class DemoGui : Component
{
    public int clicks;

    public override void OnGui()
    {
        Gui.skin.button.fontSize = 28;
        Gui.skin.label.fontSize = 26;
        Gui.skin.label.normal.textColor = Color.white;
        Gui.skin.label.outline = true;
        // The click is counted before the label is built, so the label shows the new total in the
        // same pass.
        if (Gui.Button(new Rect(24, 24, 220, 70), "Click me")) clicks++;
        Gui.Label(new Rect(24, 104, 320, 40), clicks == 1 ? "1 click" : clicks + " clicks");
    }
}
