/*
 * Exercises the file-backed remote configuration service inside a fixture's data folder: defaults,
 * fetches from a file or a local HTTP server, failures, and installation from the command line.
 * Ready builds a service and returns only once the defaults are in. Wait turns a callback-style
 * operation into a blocking call that also reports the completing thread and the number of
 * completions. Tests put the source in place before they fetch, then read values back through
 * GetValue together with where they came from. TinyServer answers the HTTP test from a route table
 * shared by the test thread and its serving loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bloomline.Desktop;
using Bloomline.Desktop.Services;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Data;

public sealed class FileRemoteConfigServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// fixture.
    /// </summary>
    readonly EngineFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The value types are mixed on purpose of coverage: text, float, bool and int go in as objects
    /// and are read back through typed properties. A fetched value of the wrong type for its key is
    /// rejected, so changing a type here changes which sources are valid.
    /// </summary>
    static readonly KeyValuePair<string, object>[] Defaults =
    {
        new("quorvex_id", "b2c7d04a"),
        new("interstitial_capping_time", 45f),
        new("interstitial_as_rewarded_video", false),
        new("games_for_interstitial", 10),
    };

    /// <summary>
    /// This has to be the path the service uses when it is given no source: tests write here, pass
    /// null and expect the fetch to find the file.
    /// </summary>
    string SourcePath => Path.Combine(_fx.DataPath, "remote-config.json");

    /// <summary>Runs an operation and waits for its completion; returns the outcome and whether it came on a pool thread.</summary>
    static (RemoteConfigOutcome Outcome, bool OnPool, int Calls) Wait(Action<Action<RemoteConfigOutcome>> start)
    {
        int calls = 0;
        // TrySetResult below lets a second completion be counted without throwing on the thread
        // that reports it, which SetResult would do.
        var done = new TaskCompletionSource<(RemoteConfigOutcome, bool)>();
        start(o =>
        {
            // Counted before the result is set, so the waiting thread cannot wake up and still see
            // zero calls.
            Interlocked.Increment(ref calls);
            done.TrySetResult((o, Thread.CurrentThread.IsThreadPoolThread));
        });
        // The time limit turns a completion that is never reported into a failed assertion instead
        // of a test run that hangs.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "no completion");
        Thread.Sleep(50); // room for a wrong second completion
        var (outcome, pool) = done.Task.Result;
        return (outcome, pool, calls);
    }

    /// <summary>
    /// A null source means the default file in the data folder. The wait matters: without it a test
    /// could read a value before its default is there.
    /// </summary>
    FileRemoteConfigService Ready(string? source = null, bool offline = false)
    {
        var svc = new FileRemoteConfigService(_fx.DataPath, source, offline);
        Assert.Equal(RemoteConfigOutcome.Succeeded, Wait(c => svc.SetDefaults(Defaults, c)).Outcome);
        return svc;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_missing_source_fails_the_fetch_with_a_warning_only_when_it_was_asked_for(bool given, int warnings)
    {
        // Neither case creates the file. A null source fails quietly, while a path named
        // explicitly fails with one warning.
        var svc = Ready(given ? SourcePath : null);
        // Taking the difference keeps warnings logged while the service was being set up out of
        // the result.
        int before = EngineFixture.Logged(LogLevel.Warning).Length;
        Assert.Equal(RemoteConfigOutcome.Failed, Wait(svc.FetchAndActivate).Outcome);
        Assert.Equal(warnings, EngineFixture.Logged(LogLevel.Warning).Length - before);
        Assert.Equal(RemoteConfigValueSource.Default, svc.GetValue("games_for_interstitial").Source);
    }

    [Fact]
    public void Defaults_are_readable_in_every_form_before_any_fetch()
    {
        var svc = Ready();
        Assert.Equal("b2c7d04a", svc.GetValue("quorvex_id").StringValue);
        Assert.Equal(45.0, svc.GetValue("interstitial_capping_time").DoubleValue);
        // The default went in as 45f, so the whole-number form must cope with a value that began
        // as a float.
        Assert.Equal(45L, svc.GetValue("interstitial_capping_time").LongValue);
        Assert.False(svc.GetValue("interstitial_as_rewarded_video").BooleanValue);
        Assert.Equal(RemoteConfigValueSource.Default, svc.GetValue("games_for_interstitial").Source);
        // An unknown key gives an empty text marked Static, neither null nor an exception.
        Assert.Equal(RemoteConfigValueSource.Static, svc.GetValue("nothing").Source);
        Assert.Equal("", svc.GetValue("nothing").StringValue);
    }

    [Fact]
    public void A_fetch_from_the_data_folder_activates_values_that_survive_a_restart()
    {
        // The quoted "4" must be accepted for a key whose default is the int 10, and "extra" has
        // no default at all.
        File.WriteAllText(SourcePath, "{\"interstitial_capping_time\": 60, \"interstitial_as_rewarded_video\": true, \"games_for_interstitial\": \"4\", \"extra\": \"hello\"}");
        var svc = Ready();
        var r = Wait(svc.FetchAndActivate);

        // Compares three things at once: the outcome, completion on a pool thread, and exactly one
        // completion.
        Assert.Equal((RemoteConfigOutcome.Succeeded, true, 1), r);
        Assert.Equal(60.0, svc.GetValue("interstitial_capping_time").DoubleValue);
        Assert.Equal(RemoteConfigValueSource.Remote, svc.GetValue("interstitial_capping_time").Source);
        Assert.True(svc.GetValue("interstitial_as_rewarded_video").BooleanValue);
        Assert.Equal(4L, svc.GetValue("games_for_interstitial").LongValue);
        Assert.Equal("hello", svc.GetValue("extra").StringValue);
        // The fetched file does not mention this key, so its default still shows through.
        Assert.Equal("b2c7d04a", svc.GetValue("quorvex_id").StringValue);

        // With the source deleted, a value of 60 in the new service can only come from what the
        // first one stored. It also beats the 45 that Ready sets as default again.
        File.Delete(SourcePath);
        var again = Ready();
        Assert.Equal(60.0, again.GetValue("interstitial_capping_time").DoubleValue);
        Assert.Equal(RemoteConfigOutcome.Failed, Wait(again.FetchAndActivate).Outcome);
        Assert.Equal(60.0, again.GetValue("interstitial_capping_time").DoubleValue); // a failed fetch keeps what is in force
    }

    /// <summary>
    /// The cases run from no file (null) through empty, non-JSON and non-object content to wrong
    /// value types: text for a float key, a number for a bool key, and an object or null for a key
    /// without a default.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"interstitial_capping_time\": \"soon\"}")]
    [InlineData("{\"interstitial_as_rewarded_video\": 5}")]
    [InlineData("{\"x\": {\"nested\": 1}}")]
    [InlineData("{\"x\": null}")]
    public void A_missing_unreadable_or_ill_typed_source_fails_with_one_warning_and_defaults_stay(string? content)
    {
        if (content is not null) File.WriteAllText(SourcePath, content);
        // Named as a source that was asked for: only the default one may be missing quietly.
        var svc = Ready(SourcePath);
        // Cleared after Ready, so the single warning expected below must come from the fetch.
        Log.ClearRecent();

        var r = Wait(svc.FetchAndActivate);

        Assert.Equal((RemoteConfigOutcome.Failed, true, 1), r);
        Assert.Single(EngineFixture.Logged(LogLevel.Warning));
        Assert.Equal(45.0, svc.GetValue("interstitial_capping_time").DoubleValue);
        Assert.Equal(RemoteConfigValueSource.Default, svc.GetValue("interstitial_capping_time").Source);
        // A rejected source must not leave an active-values file behind either, not just keep the
        // defaults in memory.
        Assert.False(File.Exists(Path.Combine(_fx.DataPath, FileRemoteConfigService.ActiveFileName)));
    }

    [Fact]
    public void Offline_every_fetch_fails()
    {
        File.WriteAllText(SourcePath, "{\"interstitial_capping_time\": 60}");
        // The source file is valid and in the default place, so only the offline flag can make
        // this fetch fail.
        var svc = Ready(offline: true);
        Assert.Equal(RemoteConfigOutcome.Failed, Wait(svc.FetchAndActivate).Outcome);
        Assert.Equal(45.0, svc.GetValue("interstitial_capping_time").DoubleValue);
    }

    [Fact]
    public void A_file_named_on_the_command_line_is_the_source()
    {
        // No file is written at the default path, so the 3 can only come from the named one; the
        // default would give 10.
        var other = Path.Combine(_fx.DataPath, "elsewhere.json");
        File.WriteAllText(other, "{\"games_for_interstitial\": 3}");
        var svc = Ready(other);
        Assert.Equal(RemoteConfigOutcome.Succeeded, Wait(svc.FetchAndActivate).Outcome);
        Assert.Equal(3L, svc.GetValue("games_for_interstitial").LongValue);
    }

    [Fact]
    public void An_http_address_is_fetched_and_its_query_stays_out_of_the_log()
    {
        using var server = TinyServer.TryStart();
        // Assert.Skip throws, so the code below runs only with a server.
        if (server is null) Assert.Skip("no local HTTP listener can be opened here");
        server.Respond("/rc.json", 200, "{\"interstitial_capping_time\": 75}");

        var svc = Ready(server.Url + "rc.json");
        Assert.Equal(RemoteConfigOutcome.Succeeded, Wait(svc.FetchAndActivate).Outcome);
        Assert.Equal(75.0, svc.GetValue("interstitial_capping_time").DoubleValue);

        Log.ClearRecent();
        // No route exists for this path, so the server answers 404. The warning has to name that
        // status but leave out the query.
        var missing = Ready(server.Url + "missing.json?token=s3cr3t");
        Assert.Equal(RemoteConfigOutcome.Failed, Wait(missing.FetchAndActivate).Outcome);
        var warning = Assert.Single(EngineFixture.Logged(LogLevel.Warning));
        Assert.Contains("404", warning);
        Assert.DoesNotContain("s3cr3t", warning);
    }

    [Fact]
    public void Config_runs_with_the_fetched_values_once_the_desktop_service_is_installed()
    {
        // Written before Init, because the fetch that Init leads to reads this file.
        File.WriteAllText(SourcePath, "{\"interstitial_capping_time\": 60}");
        DesktopServices.Install(_fx.World, new CommandLine(new[] { "--android-api", "25" }));
        Assert.IsType<FileRemoteConfigService>(RemoteConfig.Service);
        Assert.Equal(25, Assert.IsType<DesktopAndroidBridge>(AndroidBridge.Current).ApiLevel);

        var c = Config.Instance!;
        c.Init();
        // The fetch completes on a pool thread in real time, so frames are run until Config has
        // reached the Fetched state instead of a fixed number of them.
        _fx.Host.RunUntilInRealTime(() => c.CurrentState == Config.State.Fetched, 20);
        _fx.Host.Frame();
        Assert.Equal(60f, c.InterstitialCappingTime);
    }

    [Fact]
    public void The_command_line_names_the_source()
    {
        // Only the parsed source is checked and nothing is fetched, so the address need not
        // answer.
        DesktopServices.Install(_fx.World, new CommandLine(new[] { "--remote-config", "https://config.example/rc.json" }));
        Assert.Equal("https://config.example/rc.json", Assert.IsType<FileRemoteConfigService>(RemoteConfig.Service).Source);
    }

    /// <summary>A one-route HTTP server on a free local port.</summary>
    sealed class TinyServer : IDisposable
    {
        readonly HttpListener _listener;
        /// <summary>
        /// Written by the test thread and read by the serving loop, hence the lock around both
        /// accesses.
        /// </summary>
        readonly Dictionary<string, (int Status, string Body)> _routes = new();

        /// <summary>
        /// Expects a listener that is already started: Serve tests IsListening first and would end
        /// at once otherwise.
        /// </summary>
        TinyServer(HttpListener listener, string url)
        {
            _listener = listener;
            Url = url;
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        /// <summary>
        /// Returns null where a listener cannot be opened, which lets the test skip itself instead
        /// of failing.
        /// </summary>
        public static TinyServer? TryStart()
        {
            try
            {
                // Port 0 makes the system choose a free port. The probe only learns that number
                // and must stop before HttpListener can bind it; if the bind fails, the catch
                // below returns null.
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var url = $"http://127.0.0.1:{port}/";
                var l = new HttpListener();
                l.Prefixes.Add(url);
                l.Start();
                return new TinyServer(l, url);
            }
            catch (Exception e) when (e is HttpListenerException or SocketException or PlatformNotSupportedException)
            {
                return null;
            }
        }

        public void Respond(string path, int status, string body)
        {
            lock (_routes) _routes[path] = (status, body);
        }

        /// <summary>
        /// Handles one request after another until the listener is closed.
        /// </summary>
        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which is the normal way out
                // of this loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                (int Status, string Body) r;
                // AbsolutePath has no query, so "/missing.json?token=x" is looked up as
                // "/missing.json". The lock covers the lookup alone, not the network write.
                lock (_routes) r = _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var x) ? x : (404, "");
                ctx.Response.StatusCode = r.Status;
                var bytes = Encoding.UTF8.GetBytes(r.Body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
