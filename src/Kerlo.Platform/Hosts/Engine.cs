namespace Kerlo.Platform;

/// <summary>Draws the 3D scene; the window host's renderer, none when headless.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene);
}

/// <summary>The frame loop shared by the window host and the headless host.</summary>
public static class Engine
{
    public const float FixedStep = 1f / 60f;
    static float s_physicsAccumulator;

    /// <summary>Runs one frame: time, Start, Update, routines, physics, 3D drawing, GUI passes, scene swap.</summary>
    /// <param name="realDeltaTime">How long the last frame really took, when it differs from the time given (0: the same).</param>
    public static void RunFrame(float deltaTime, InputFrame input, ISceneRenderer? renderer, IGuiPainter? painter, float realDeltaTime = 0)
    {
        FrameTimings.Begin();
        Input.SetFrame(input);
        Time.Advance(deltaTime, realDeltaTime);
        MainThreadQueue.Drain();
        var scene = SceneManager.activeScene;
        if (scene != null)
        {
            scene.StartPending();
            scene.UpdateAll();
            scene.routines.RunDue();
            StepPhysics(scene, Time.deltaTime);
            FrameTimings.EndUpdate();
            renderer?.Render(scene);
            FrameTimings.End3D();
            Gui.RunPasses(scene, painter);
            FrameTimings.EndGui();
        }
        Cursor.EndFrame();
        SceneManager.ApplyPending();
    }

    static void StepPhysics(Scene scene, float dt)
    {
        if (!scene.hasPhysics) return;
        s_physicsAccumulator += dt;
        // A small tolerance keeps exact 1/60 s frames at one step each.
        while (s_physicsAccumulator >= FixedStep - 1e-5f)
        {
            scene.physics.Step(FixedStep);
            s_physicsAccumulator -= FixedStep;
        }
        if (s_physicsAccumulator < 0) s_physicsAccumulator = 0;
    }

    /// <summary>Tells every component of the active scene that the program ends.</summary>
    public static void Quit()
    {
        Application.MarkQuitting();
        SceneManager.activeScene?.QuitAll();
        PreferenceStore.Save();
    }

    internal static void ResetForTests()
    {
        s_physicsAccumulator = 0;
        FrameTimes.current = null;
        Cursor.ResetForTests();
        Time.ResetForTests();
        SceneManager.ResetForTests();
        Application.ResetForTests();
        Gui.ResetForTests();
        MainThreadQueue.ResetForTests();
        LocalAdSdk.ResetForTests();
    }
}
