/*
 * Runs the built program as a child process and judges it by its exit code, its standard error and
 * the files it leaves. A refused option or script file and a trace that cannot be written end with
 * 2, a failing script line with 1. Each test writes its script and preferences into its own
 * temporary folder, made in the constructor and deleted in Dispose. Tests bound to a platform or
 * device return early elsewhere and then count as passed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerlo.Tests;

/// <summary>The real program refuses bad command lines and script lines with one clear line and its exit code.</summary>
[Collection(SharedDisplay.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the random name keeps the cases' files
    /// apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerlo-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The file name is fixed: a second call in the same test overwrites the first script.
    /// </summary>
    string Script(string text)
    {
        var path = Path.Combine(_dir, "s.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The one line on standard error, which is never a stack trace.</summary>
    static string OneLine(WindowProcess.Result r)
    {
        // Warnings are dropped before counting, so a run may warn and still pass with one error
        // line.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "expected one line, got:\n" + r.stderr);
        // Looks at the untrimmed text, because trimming would take away the indentation that marks
        // a stack frame.
        Assert.DoesNotContain("   at ", r.stderr);
        return lines[0];
    }

    /// <summary>
    /// Waits for the command to end, so the FIFO exists before the program is started; a failure
    /// shows here and not as a puzzling message later.
    /// </summary>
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
        // A plain file in the middle of a path makes {dir}/file/in/a/file.jsonl impossible to
        // create.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        // Valid options come first and the tested ones after them. The --prefs cases therefore
        // give that option twice, and the expected line names the second value. The script only
        // quits, so a wrongly accepted option ends the run with another exit code instead of
        // hanging.
        var args = new List<string> { "--headless", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script("quit\n") };
        args.AddRange(options.Replace("{dir}", _dir).Replace("{fifo}", fifo).Split(' '));

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        // Only the start is compared, since some expected texts stop before the system's own
        // reason.
        Assert.StartsWith(expected.Replace("{dir}", _dir).Replace("{fifo}", fifo), OneLine(r));
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
    }

    // A script that is no regular file would read until memory runs out (/dev/zero) or wait for ever (a FIFO).
    [Theory]
    [InlineData("/dev/zero", "kerlo: --script /dev/zero is a device, not a regular file")]
    [InlineData("/dev/urandom", "kerlo: --script /dev/urandom is a device, not a regular file")]
    [InlineData("{fifo}", "kerlo: --script {fifo} is a FIFO, not a regular file")]
    [InlineData("{dir}", "kerlo: --script {dir} is a folder, not a regular file")]
    [InlineData("{big}", "kerlo: --script {big} is larger than 4194304 bytes")]
    [InlineData("{dir}/none.txt", "kerlo: --script {dir}/none.txt does not exist")]
    public void BadScriptFile_OneLineAndExit2(string script, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "fifo");
        MakeFifo(fifo);
        string big = Path.Combine(_dir, "big.txt");
        // One byte over the limit, set as a length without writing any content. The expected
        // message spells out 4194304, so a change of MaxScriptBytes must be made there too.
        using (var f = File.Create(big)) f.SetLength(ScriptRunner.MaxScriptBytes + 1);
        // Fills the argument and the expected message alike, so both name the same path.
        string Fill(string s) => s.Replace("{dir}", _dir).Replace("{fifo}", fifo).Replace("{big}", big);
        var args = new[] { "--headless", "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Fill(script) };

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        Assert.Equal(Fill(expected), OneLine(r));
    }

    /// <summary>
    /// The number is the failing line, counted from 1. The limits agree at 60 frames a second:
    /// 86400 s * 60 = 5184000 frames. 1e39 fits a double but not a float, whose largest value is
    /// about 3.4e38, so it must be refused like 1e400.
    /// </summary>
    [Theory]
    [InlineData("dump {dir}", 1, "it is a folder")]
    [InlineData("wait 1e9s", 1, "cannot wait 1e9 s: at most 86400 s")]
    [InlineData("wait 2147483647", 1, "at most 5184000")]
    [InlineData("wait 2\ndrag 0 0 10 10 2147483647", 2, "a drag takes at most 5184000 frames")]
    [InlineData("wait-until manager.state \"Playing\" 1e30", 1, "at most 86400 s")]
    [InlineData("set prefs.x 1e400", 1, "1e400 is not a finite float")]
    [InlineData("set prefs.x -1e39", 1, "-1e39 is not a finite float")]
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

    [Fact]
    public void TraceThatCannotBeWrittenDuringTheGame_EndsTheProgramWithOneLineAndExit2()
    {
        // /dev/full can be opened but fails every write with "no space left", so the trace passes
        // the check at the start and fails only once lines are written.
        if (!File.Exists("/dev/full")) return;
        var args = new[] { "--headless", "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--trace", "/dev/full",
            "--script", Script("scene Game\nwait 3\nclick \"Start\"\nwait 600\n") };

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        // The game's own layout line comes before it.
        var ours = Assert.Single(r.stderr.Split('\n'), l => l.StartsWith("kerlo:", StringComparison.Ordinal));
        Assert.StartsWith("kerlo: --trace cannot write /dev/full: ", ours);
        Assert.DoesNotContain("   at ", r.stderr);
    }

    /// <summary>
    /// Returns 0 when the signal was sent. On Linux 15 is SIGTERM and 2 is SIGINT, the one Ctrl+C
    /// sends.
    /// </summary>
    [DllImport("libc")] static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public async Task Headless_ASignalMidGame_KeepsTheGameAsYesDoes(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string ready = Path.Combine(_dir, "ready.json"), prefs = Path.Combine(_dir, "prefs.json");
        // Started directly and not through WindowProcess.Run, because the signal needs the id of a
        // process that is still running.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dump doubles as a ready mark: it is written only once the die may be thrown. The
        // long wait after it keeps the program in the game until the signal comes.
        foreach (var a in new[] { WindowProcess.GameDll, "--headless", "--realtime", "--no-ads", "--seed", "4", "--prefs", prefs, "--script",
                     Script($"scene Game\nwait 3\nclick \"Start\"\nwait-until controller.rollEnabled true 60\ndump {ready}\nwait 1000000\n") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; a full pipe would block it.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(ready) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(ready))
        {
            // Killing it closes its standard error, without which the await below would not end.
            if (!p.HasExited) p.Kill();
            Assert.Fail("the game did not get into a game: " + await stderr);
        }
        // The file can be seen before the dump has finished; the pause lets the script reach its
        // long wait.
        Thread.Sleep(200);

        Assert.Equal(0, kill(p.Id, signal));
        if (!p.WaitForExit(30_000)) p.Kill();
        p.WaitForExit();

        string said = await stderr;
        // Read only after the process has ended. A preference is stored under its type, as in
        // "game_saved": {"int": 1}.
        var onDisk = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!;
        Assert.True((int?)onDisk["game_saved"]?["int"] == 1, "the game was not kept: " + said);
        Assert.Equal(1, (int?)onDisk["roll_enabled"]?["int"]);
    }

    [Fact]
    public void NoHomeFolder_WarnsAndKeepsThePreferencesInTheUsersTemporaryFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(_dir, "work"), temp = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(temp);
        // No --prefs here, since the default place is what is tested; the script changes a setting
        // so that there is something to store.
        var args = new[] { "--headless", "--no-ads", "--script", Script("set manager.sound false\nscene Menu\nwait 2\n") };

        var r = WindowProcess.Run(args, psi =>
        {
            psi.WorkingDirectory = work;
            // A relative HOME must count as none. If it were used, its folder would appear under
            // the working directory, which has to stay empty.
            psi.Environment["HOME"] = "relative/home";
            psi.Environment.Remove("XDG_CONFIG_HOME");
            psi.Environment["TMPDIR"] = temp;
            psi.Environment["USER"] = "ana";
        }, timeoutSeconds: 60);

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains(r.stderr.Split('\n'), l => l.StartsWith("warning: there is no home folder", StringComparison.Ordinal));
        string prefs = Path.Combine(temp, "kerlo-ana", "prefs.json");
        Assert.True(File.Exists(prefs), r.stderr);
        Assert.Contains("\"sound\"", File.ReadAllText(prefs));
        // Nothing lands in the folder the game was started from.
        Assert.Empty(Directory.GetFileSystemEntries(work));
        // The temporary folder may be shared between users, so the preference folder must be open
        // to its owner alone (mode 700).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(prefs)!));
    }

    [Fact]
    public void NoDisplay_OneKerloLineAndTheExitCodeTheReadmeGives()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Without --headless the program needs a window, and with both display variables removed
        // it has nowhere to open one.
        var args = new[] { "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script("quit\n") };

        var r = WindowProcess.Run(args, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, timeoutSeconds: 60);

        Assert.Equal(WindowHost.ExitNoDisplay, r.exitCode);
        Assert.StartsWith("kerlo: no display: ", OneLine(r));
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // Ties the README to the constant: changing the message or the exit code means changing
        // that sentence too.
        Assert.Contains($"`kerlo: no display: …` and exits with {WindowHost.ExitNoDisplay}", readme);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file; above the root
    /// Parent is null, which ends the loop and throws.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kerlo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Kerlo.slnx above the tests");
    }

    [Fact]
    public void FailingLine_IsEchoedCutAndWithItsControlCharactersEscaped()
    {
        // An escape sequence, a bell, enough text to pass the echo limit and a Unicode line
        // separator, all on one script line.
        string line = "frobnicate\u001b[2J\u0007" + new string('x', 5000) + "\u2028tail";
        var args = new[] { "--headless", "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script("wait 1\n" + line + "\n") };

        var r = WindowProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.exitCode == 1, $"exit {r.exitCode}: {r.stderr}");
        var error = OneLine(r);
        Assert.StartsWith("script line 2 failed: frobnicate\\x1b[2J\\x07xxx", error);
        // U+2028 is named separately because char.IsControl does not count it as a control
        // character.
        Assert.DoesNotContain(error, c => char.IsControl(c) || c == '\u2028');
        string echoed = error["script line 2 failed: ".Length..error.IndexOf(" — ", StringComparison.Ordinal)];
        // The limit applies to the escaped text, where ESC takes the four characters \x1b; the one
        // extra character is the ellipsis.
        Assert.Equal(ScriptRunner.MaxEchoedLine + 1, echoed.Length);
        Assert.EndsWith("…", echoed);
        Assert.True(error.Length < 700, $"{error.Length} characters");
    }

    /// <summary>
    /// The second case shows that --version also wins after another option. Neither gives a script
    /// or --headless, so the program has to print and leave by itself.
    /// </summary>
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
        // Without --headless the script runs in the window, where a failing line must give the
        // same message and exit code as in the headless case.
        var args = new[] { "--no-ads", "--prefs", Path.Combine(_dir, "prefs.json"), "--script", Script($"wait 2\ndump {_dir}\n") };

        var r = WindowProcess.Run(args);

        Assert.True(r.exitCode == 1, $"exit {r.exitCode}: {r.stderr}");
        Assert.StartsWith("script line 2 failed: ", OneLine(r));
    }
}
