using System.Diagnostics;

namespace Kerlo.Tests;

/// <summary>
/// A test that needs a display. Without one it is skipped, unless CI is set: there a missing display
/// is a failure, so the test runs and says so.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.HasDisplay || WindowProcess.IsCi) return;
        Skip = "no display (DISPLAY is unset); run under xvfb-run -a";
    }
}

/// <summary>
/// Window tests that open their windows on the display the tests were given: one at a time, so no window covers
/// another (tests that bring an X server of their own need no collection).
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "Shared display";
}

/// <summary>Runs the game in a child process: raylib opens one window per process.</summary>
public static class WindowProcess
{
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool IsCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static void RequireDisplay() =>
        Assert.True(HasDisplay, "CI is set but there is no display: window tests must run under xvfb-run");

    public static string GameDll => Built("Kerlo");

    /// <summary>A program built next to the tests (the game, the engine's demo).</summary>
    public static string Built(string program)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program + ".dll");
        Assert.True(File.Exists(dll), $"{program} is not next to the tests: {dll}");
        return dll;
    }

    public readonly record struct Result(int exitCode, string stdout, string stderr);

    public static Result Run(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, int timeoutSeconds = 120,
        string program = "Kerlo")
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Built(program));
        foreach (var a in args) psi.ArgumentList.Add(a);
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A theory that needs a display; see <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowProcess.HasDisplay || WindowProcess.IsCi) return;
        Skip = "no display (DISPLAY is unset); run under xvfb-run -a";
    }
}
