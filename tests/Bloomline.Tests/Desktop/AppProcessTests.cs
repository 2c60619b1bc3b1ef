/*
 * Starts the built Bloomline.dll in child processes and judges each run from outside, by its exit
 * code, its two output streams and the files it leaves. RunApp serves the runs that end by
 * themselves; the signal tests start their own process because they must act while it is running.
 * The codes expected are 0 for a finished run, 2 for a refused command line or a window that
 * cannot open, 3 for an audio test without a device and 4 for a run that ended before its work was
 * done. Data folders carry a fresh GUID, so runs do not see each other's saves.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bloomline.Tests.Desktop;

/// <summary>The app started as a process: the no-display message, bad flags and the headless run.</summary>
[Collection(ChildProcessCollection.AppProcess)]
public sealed class AppProcessTests
{
    /// <summary>
    /// With a null env the child inherits this process's variables, less the display ones when
    /// withDisplay is false.
    /// </summary>
    static (int Code, string Out, string Err) RunApp(bool withDisplay, params string[] args) => RunApp(withDisplay, null, args);

    /// <summary>
    /// Runs the app to its end and returns its exit code and everything it wrote. The arguments
    /// must make the app stop by itself, since a run of more than 60 seconds fails the test.
    /// Entries in env are laid over the inherited variables.
    /// </summary>
    static (int Code, string Out, string Err) RunApp(bool withDisplay, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Done after env is applied, so withDisplay false wins even over a DISPLAY given there.
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var o = new System.Text.StringBuilder();
        var e = new System.Text.StringBuilder();
        // Both streams are collected through events as they arrive; reading one to its end first
        // could leave the child blocked on a full pipe for the other. The handlers run on other
        // threads, hence the lock, and null data marks the end of a stream.
        p.OutputDataReceived += (_, a) => { if (a.Data is not null) lock (o) o.AppendLine(a.Data); };
        p.ErrorDataReceived += (_, a) => { if (a.Data is not null) lock (e) e.AppendLine(a.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(p.WaitForExit(60000), "the app did not exit");
        // The timed wait can return before the last output events have been delivered; the wait
        // without a limit also waits for both streams to end, so the builders are complete when
        // read below.
        p.WaitForExit();
        return (p.ExitCode, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_app_says_so_in_one_line_and_suggests_headless(bool namedButNotRunning)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("display variables are a Linux matter");
        var data = Path.Combine(Path.GetTempPath(), "bl-nodisp-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string>();
        if (namedButNotRunning)
        {
            // A display number no X server listens on here.
            int n = Enumerable.Range(900, 100).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
            env["DISPLAY"] = $":{n}";
        }
        // The flag doubles as withDisplay: false removes the display variables, true keeps the
        // DISPLAY set above, which names a server that is not there. Two frames bound the run
        // should a window open after all.
        var (code, _, err) = RunApp(namedButNotRunning, env, "--data-dir", data, "--frames", "2");
        Assert.Equal(2, code);
        // The whole of stderr must be this one line, so a stack trace or a library's own message
        // fails the test as well.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Bloomline: cannot open a window: ", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_the_app_logs_one_line_and_goes_on_silent()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the sound server variable is a Linux matter");
        var data = Path.Combine(Path.GetTempPath(), "bl-nosound-" + Guid.NewGuid().ToString("N"));
        // A sound server address that leads nowhere; a machine with a sound card of its own still opens that.
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-server") };
        var (code, _, err) = RunApp(false, env, "--data-dir", data, "--audio-test", "Sound/connect");
        // Code 0 means the device opened despite the dead server address, so there is no silent
        // case to observe on this machine.
        if (code == 0) Assert.Skip("a sound device opened on this machine without a sound server");
        Assert.Equal(3, code);
        // Only the lines that mention the device are counted here; other lines may stand beside
        // them. The window run below is stricter and allows nothing else on stderr.
        Assert.Single(err.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        var headless = RunApp(false, env, "--data-dir", data, "--headless", "--frames", "5");
        Assert.Equal(0, headless.Code);
        // Returns instead of skipping, so the checks already passed above still count as a pass on
        // a machine without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // A window without a sound device: the game's one warning, none of the sound library's own lines.
        var window = RunApp(true, env, "--data-dir", data, "--frames", "5");
        Assert.Equal(0, window.Code);
        var line = Assert.Single(window.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No audio device", line, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO", window.Out, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--level", "99999999999")]
    [InlineData("--levle", "5")]
    [InlineData("--demo")]
    [InlineData("--demo", "no-such-demo")]
    [InlineData("--demo", "board")]
    [InlineData("--demo", "board", "no-such-level.json")]
    [InlineData("--demo", "board", "BAD_LEVEL")]
    [InlineData("--headless", "--frames", "2", "--demo", "board", "Levels/No_Such_Level")]
    [InlineData("--demo", "framework", "xyz")]
    [InlineData("--demo", "shadows", "--headless", "--frames", "2")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("stray")]
    public void Bad_command_lines_end_with_one_error_line_and_code_2(params string[] args)
    {
        // Attribute arguments must be constants, so a case writes BAD_LEVEL and the path of this
        // file is put in its place below. The file is valid JSON but describes a level of size 0
        // with no routes, so it is refused for its content and not its syntax.
        var bad = Path.Combine(Path.GetTempPath(), "bl-badlevel-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(bad, "{\"size\": 0, \"routes\": []}");
        try
        {
            var (code, _, err) = RunApp(false, args.Select(a => a == "BAD_LEVEL" ? bad : a).ToArray());
            Assert.Equal(2, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Bloomline: ", line, StringComparison.Ordinal);
        }
        finally { File.Delete(bad); }
    }

    [Fact]
    public void Help_lists_every_flag_the_demos_and_the_exit_codes_and_exits_0()
    {
        var (code, output, err) = RunApp(false, "--help");
        Assert.Equal(0, code);
        Assert.Empty(err);
        // The expected names come from the app's own tables, so a flag or demo added without a
        // line in the help fails here.
        Assert.All(Bloomline.Desktop.CommandLine.Flags, f => Assert.Contains("  " + f.Name, output, StringComparison.Ordinal));
        Assert.All(Vesk.Demos.DemoCatalog.All, d => Assert.Contains(d.Usage, output, StringComparison.Ordinal));
        // With (?m) the ^ matches at each line's start: two spaces, the code, two spaces and then
        // some text, so a code listed without an explanation does not pass.
        foreach (var exit in new[] { "0", "1", "2", "3", "4" }) Assert.Matches($@"(?m)^  {exit}  \S", output);
    }

    [Fact]
    public void A_headless_run_reaches_the_first_level_in_its_frames_however_slow_the_dependency_check()
    {
        var data = Path.Combine(Path.GetTempPath(), "bl-held-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dump = Path.Combine(data, "board.json");
            // The run has only ten frames and a check that is made slow. It can dump a loaded
            // level only if the frames are held back until the check has answered.
            var (code, _, err) = RunApp(false, "--headless", "--frames", "10", "--analytics-check-delay", "1500", "--data-dir", data, "--dump-board", dump);
            Assert.True(code == 0, err);
            // The comma after the number matters: without it level 10 or 12 would pass for level
            // 1.
            Assert.StartsWith("{\"level\":1,", File.ReadAllText(dump), StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void Version_flag_prints_the_build_version_and_exits_0()
    {
        // Walks up from the test output folder to the one that holds the solution file. Past the
        // file system's root Parent is null, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Bloomline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single throws unless the props file has exactly one Version element, so the expected
        // value cannot be ambiguous.
        var version = props.Descendants("Version").Single().Value;
        var (code, output, _) = RunApp(false, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Bloomline " + version, output.Trim());
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot catch, so libc's kill is called to send a
    /// signal the app can handle. It returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    // The signals this process ignores, from /proc: a child started from it inherits them, and an ignored SIGINT stays ignored.
    static bool Ignores(int signal) =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } line
        && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;

    /// <summary>
    /// Signal 2 is SIGINT, as sent by Ctrl+C, and 15 is SIGTERM.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(15, true)]
    [InlineData(15, false)]
    public void A_stop_signal_ends_a_run_without_frames_writing_its_dump_and_recording(int signal, bool headless)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("signals are sent here through Linux's kill");
        // Signal n is bit n - 1 of the SigIgn mask: a mask of 4002 in hex has bits 1 and 14 set,
        // so signals 2 and 15 would both be ignored.
        if (Ignores(signal)) Assert.Skip($"this test process ignores signal {signal}, and so would the app it starts");
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no display for a window (DISPLAY is not set)");
        var data = Path.Combine(Path.GetTempPath(), "bl-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            string dump = Path.Combine(data, "board.json"), record = Path.Combine(data, "input.txt");
            // No frame count is passed, so nothing but the signal is meant to end this run.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"), "--data-dir", data, "--level", "4", "--dump-board", dump, "--record", record })
                psi.ArgumentList.Add(a);
            if (headless) psi.ArgumentList.Add("--headless");
            using var p = Process.Start(psi)!;
            var levelShown = new ManualResetEventSlim();
            var err = new System.Text.StringBuilder();
            // The app's "Load Level" line is the cue to send the signal. Sent earlier, it could
            // reach a process that does not catch it yet and end it without its files, or leave no
            // level to dump.
            p.OutputDataReceived += (_, a) => { if (a.Data?.StartsWith("Load Level", StringComparison.Ordinal) == true) levelShown.Set(); };
            p.ErrorDataReceived += (_, a) => { if (a.Data is not null) lock (err) err.AppendLine(a.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Assert.True(levelShown.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "no level was loaded");
            Assert.Equal(0, SendSignal(p.Id, signal));
            Assert.True(p.WaitForExit(30000), "the run did not end on the signal");
            p.WaitForExit();
            // A process killed by the signal would report a nonzero code, so 0 shows that the app
            // caught it and shut down in order.
            lock (err) Assert.True(p.ExitCode == 0, err.ToString());
            Assert.StartsWith("{\"level\":4,", File.ReadAllText(dump), StringComparison.Ordinal);
            Assert.StartsWith("# Bloomline pointer recording", File.ReadAllText(record), StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task A_stop_signal_during_a_hold_for_a_hung_check_ends_the_run_at_once_with_one_line_and_code_4()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("signals are sent here through Linux's kill");
        if (Ignores(15)) Assert.Skip("this test process ignores SIGTERM, and so would the app it starts");
        var data = Path.Combine(Path.GetTempPath(), "bl-hung-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bloomline.dll"), "--headless", "--frames", "10", "--analytics-check-delay", "600000", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are drained from the start so that a full pipe cannot stall the child.
            // Only stderr is looked at later; stdout is read and dropped.
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            // The hold starts before the first frame; give the runtime a moment to start catching signals.
            await Task.Delay(1500, TestContext.Current.CancellationToken);
            Assert.Equal(0, SendSignal(p.Id, 15));
            // The limit lies far below the delay asked for, so a run that waits for the check to
            // finish fails here.
            Assert.True(p.WaitForExit(20000), "the held run did not end on the signal");
            p.WaitForExit();
            // Code 4, where the stopped run without a frame count gives 0: ten frames were asked
            // for and the hold kept them from being run.
            Assert.Equal(4, p.ExitCode);
            var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("the analytics dependency check was still running when the run was stopped", line, StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void Autoplay_takes_its_screenshot_at_the_end_without_frames_being_given()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no display for a window (DISPLAY is not set)");
        var data = Path.Combine(Path.GetTempPath(), "bl-autoshot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(data, "end.png");
            // A window is needed, as a screenshot together with --headless is refused with code 2.
            // With no frame count the run must end by itself once its one level is won, or
            // RunApp's time limit fails the test.
            var (code, _, err) = RunApp(true, "--autoplay", "1", "--screenshot", shot, "--data-dir", data);
            Assert.True(code == 0, err);
            // Length throws when the file does not exist, so this covers a missing screenshot as
            // well as an empty one.
            Assert.True(new FileInfo(shot).Length > 0);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_run_that_ends_before_its_autoplay_is_done_says_so_in_one_line_and_exits_4()
    {
        var data = Path.Combine(Path.GetTempPath(), "bl-notdone-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Sixty frames are too few to win even the first of the three levels, hence the "0 of
            // 3" expected below.
            var (code, _, err) = RunApp(false, "--headless", "--frames", "60", "--autoplay", "3", "--data-dir", data);
            Assert.Equal(4, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--autoplay 3 won 0 of 3 levels", line, StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void Headless_run_of_the_test_scene_finishes()
    {
        var data = Path.Combine(Path.GetTempPath(), "bl-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = RunApp(false, "--headless", "--frames", "30", "--data-dir", data);
            // Passing stderr as the message shows why the app failed, which comparing the codes
            // alone would not.
            Assert.True(code == 0, err);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
