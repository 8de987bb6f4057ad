using System.Diagnostics;

namespace Kerlo.Platform.Tests;

/// <summary>Special files for the tests that must refuse them.</summary>
static class TestFiles
{
    /// <summary>A named pipe: opening it for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
