using System.Diagnostics;
using Kerlo.Platform;

namespace Kerlo.Tests;

/// <summary>The real program refuses bad command lines and script lines with one clear line and its exit code.</summary>
[Collection(SharedDisplay.Name)]
public sealed class CommandLineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerlo-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Script(string text)
    {
        var path = Path.Combine(_dir, "s.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The one line on standard error, which is never a stack trace.</summary>
    static string OneLine(WindowProcess.Result r)
    {
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one line, got:\n" + r.stderr);
        Assert.DoesNotContain("   at ", r.stderr);
        return lines[0];
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // {dir} is a fresh folder; {fifo} a FIFO in it. Every run is headless with its own preference file.
    [Theory]
    [InlineData("--frobnicate", "kerlo: unknown option --frobnicate")]
    [InlineData("--sead 5", "kerlo: unknown option --sead (did you mean --seed?)")]
    [InlineData("--seed 5 extra", "kerlo: unexpected argument 'extra'")]
    [InlineData("--size 0x0", "kerlo: --size needs WxH")]
    [InlineData("--trace {dir}", "kerlo: --trace cannot write {dir}: it is a folder")]
    [InlineData("--trace {dir}/file/in/a/file.jsonl", "kerlo: --trace cannot write")]
    [InlineData("--prefs /dev/null", "kerlo: --prefs /dev/null is a device, not a regular file")]
    [InlineData("--prefs {fifo}", "kerlo: --prefs {fifo} is a FIFO, not a regular file")]
    [InlineData("--prefs {dir}", "kerlo: --prefs {dir} is a folder, not a regular file")]
    public void BadOption_OneLineAndExit2(string options, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "fifo");
        MakeFifo(fifo);
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var args = new List<string> { "--headless", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script("quit\n") };
        args.AddRange(options.Replace("{dir}", _dir).Replace("{fifo}", fifo).Split(' '));

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        Assert.StartsWith(expected.Replace("{dir}", _dir).Replace("{fifo}", fifo), OneLine(r));
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
    }

    [Theory]
    [InlineData("dump {dir}", 1, "it is a folder")]
    [InlineData("wait 2\nclick 99999 -500", 2, "x 99999 is off the screen")]
    [InlineData("click NaN Infinity", 1, "'NaN' is not a finite number")]
    [InlineData("wait -5", 1, "cannot wait -5 frames")]
    [InlineData("drag 10 10 20 20 -1", 1, "a drag takes 1 frame or more")]
    [InlineData("wait 2\nplay-human", 2, "play-human needs a game, and the scene is Menu")]
    [InlineData("frobnicate", 1, "unknown command 'frobnicate'")]
    public void BadScriptLine_OneLineAndExit1(string script, int line, string reason)
    {
        var args = new[] { "--headless", "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script(script.Replace("{dir}", _dir)) };

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 1, $"exit {r.exitCode}: {r.stderr}");
        var error = OneLine(r);
        Assert.StartsWith($"script line {line} failed: ", error);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--seed 5 --version")]
    public void Version_PrintsTheBuildsVersion_AndExits0(string options)
    {
        var r = WindowProcess.Run(options.Split(' '), timeoutSeconds: 60);

        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Equal("kerlo " + ReleaseVersion.FromFile(), r.stdout.Trim());
        Assert.Equal("", r.stderr.Trim());
    }

    [WindowFact]
    public void DumpIntoAFolder_InTheWindow_FailsTheScriptLine()
    {
        WindowProcess.RequireDisplay();
        var args = new[] { "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script($"wait 2\ndump {_dir}\n") };

        var r = WindowProcess.Run(args);

        Assert.True(r.exitCode == 1, $"exit {r.exitCode}: {r.stderr}");
        Assert.StartsWith("script line 2 failed: ", OneLine(r));
    }
}
