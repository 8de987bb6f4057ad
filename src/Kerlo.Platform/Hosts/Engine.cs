namespace Kerlo.Platform.Hosts;

/// <summary>Draws the 3D scene; the window host's renderer, none when headless.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene);
}

/// <summary>The frame loop shared by the window host and the headless host, on the current context.</summary>
public static class Engine
{
    public const float FixedStep = EngineContext.FixedStep;

    /// <summary>Runs one frame of the current context (see <see cref="EngineContext.RunFrame"/>).</summary>
    public static void RunFrame(float deltaTime, InputFrame input, ISceneRenderer? renderer, IGuiPainter? painter, float realDeltaTime = 0) =>
        EngineContext.Current.RunFrame(deltaTime, input, renderer, painter, realDeltaTime);

    /// <summary>Tells every component of the active scene that the program ends.</summary>
    public static void Quit() => EngineContext.Current.Quit();
}
