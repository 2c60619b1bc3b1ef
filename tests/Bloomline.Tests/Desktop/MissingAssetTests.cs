/*
 * Checks that a missing clip or font costs one warning while frames go on, with the work of a case
 * done in a child process. The parent half of a test starts the child through Isolated.Run, by
 * method name and case, and returns; the child enters the same method and passes the IsCase check
 * only for its own case. The clip test then drives SoundManager and its channels, while the font
 * test opens a window and counts white pixels where BuildLabels put the text. Both judge the
 * result by the static Log, so what it holds beforehand matters.
 */
using System.Numerics;
using Bloomline.Desktop.Backend;
using Bloomline.Engine;
using Raylib_cs;
using Vesk;
using Image = Bloomline.Engine.Image;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Starting with a clip or the font missing: each says so in one warning line and the game keeps running.
/// Clips go through the Raylib device when a sound server can be reached (a PulseAudio null sink started
/// here), else through the recording stand-in the game falls back to.
/// </summary>
[Collection(ChildProcessCollection.MissingAssets)]
public sealed class MissingAssetTests
{
    /// <summary>
    /// NotInAssets asks for a name the assets lack; the other two hand a channel a clip whose path
    /// has no file or holds junk bytes. The value's name, as text, tells the child which case to
    /// run.
    /// </summary>
    public enum ClipFault { NotInAssets, FileGone, FileUnreadable }

    // Tells the child why the parent has no sound server for it.
    const string NoSinkVariable = "BLOOMLINE_TEST_NO_SINK";

    [Theory]
    [InlineData(ClipFault.NotInAssets, "not found in the assets")]
    [InlineData(ClipFault.FileGone, "has no file")]
    [InlineData(ClipFault.FileUnreadable, "cannot be read")]
    public void A_missing_clip_is_named_in_one_warning_and_frames_go_on(ClipFault fault, string says)
    {
        if (!Isolated.InChild)
        {
            // The using keeps the sound server up until Isolated.Run has returned.
            using var server = PulseSink.TryStart("blmissing", out var why);
            // The child gets either the server's environment or the reason there is none; the mere
            // presence of that variable stops it from opening the Raylib device.
            IReadOnlyDictionary<string, string> env = server?.Environment ?? new Dictionary<string, string> { [NoSinkVariable] = why ?? "it found no output" };
            Isolated.Run(typeof(MissingAssetTests), nameof(A_missing_clip_is_named_in_one_warning_and_frames_go_on), fault.ToString(), env);
            return;
        }
        if (!Isolated.IsCase(fault.ToString())) return;
        using var fx = new EngineFixture();
        var noSink = Environment.GetEnvironmentVariable(NoSinkVariable);
        var device = noSink is null ? RaylibAudioDevice.Create() : null;
        // Null fails this pattern too, so it covers both a missing sink and a device that did not
        // open.
        if (device is not RaylibAudioDevice)
        {
            // NotInAssets fails at the name lookup, before a file matters, so it can go on with
            // the recording device.
            if (fault != ClipFault.NotInAssets) Assert.Skip("no audio device: only the Raylib device opens clip files (" + (noSink ?? "the device did not open") + ")");
            device = new RecordingAudioDevice();
        }
        try
        {
            fx.World.Audio = device;
            var sound = SoundManager.Instance!;
            var channel = sound.audioSources[1]!;
            string name;
            if (fault == ClipFault.NotInAssets)
            {
                name = "Sound/no-such-clip";
                // The game asks again on every request; the store keeps the miss.
                for (int i = 0; i < 3; i++) sound.PlaySFX("no-such-clip", 1f);
                sound.PlayMusic(channel, "no-such-clip", loop: true, delay: 0f);
                // With three PlaySFX calls and one PlayMusic call before it, this is the fifth
                // request for the name, yet the log may hold one warning.
                Assert.Null(Resources.Load<AudioClip>(name));
            }
            else
            {
                name = "Sound/broken";
                var path = Path.Combine(fx.DataPath, "broken.wav");
                // FileGone writes nothing, so the path stays empty; here the bytes begin like a
                // WAV header but do not form one.
                if (fault == ClipFault.FileUnreadable) File.WriteAllBytes(path, "RIFF, but not a sound at all"u8.ToArray());
                var clip = new AudioClip(name, path, 0.5f);
                // Every way a channel plays: one-shots, a whole clip, a looping stream.
                for (int i = 0; i < 3; i++) sound.audioSources[0]!.PlayOneShot(clip);
                channel.Clip = clip;
                channel.Play();
                // Loop is set between the two Play calls so that the first plays the whole clip
                // and the second takes the looping path.
                channel.Loop = true;
                channel.Play();
                // A channel whose clip failed must not report that it is playing.
                Assert.False(channel.IsPlaying);
            }
            int frame = fx.World.Clock.FrameCount;
            fx.Host.Frames(10);
            Assert.Equal(frame + 10, fx.World.Clock.FrameCount);

            // Filtering by clip name keeps unrelated warnings out of the count; Single then fails
            // on none as well as on two.
            var lines = EngineFixture.Logged(LogLevel.Warning).Where(w => w.Contains(name, StringComparison.Ordinal)).ToArray();
            var line = Assert.Single(lines);
            Assert.Equal($"Audio clip '{name}' {says}; not played", line);
            Assert.Empty(EngineFixture.Logged(LogLevel.Error));

            // The sound still works for clips that are there.
            sound.PlaySFX("connect", 1f);
            fx.Host.Frames(2);
            // Only the recorder lists what it played; on the Raylib device the evidence is that no
            // warning names the clip.
            if (device is RecordingAudioDevice rec) Assert.Contains("Sound/connect", rec.PlayedClips);
            Assert.DoesNotContain(EngineFixture.Logged(LogLevel.Warning), w => w.Contains("Sound/connect", StringComparison.Ordinal));
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// NoneFound makes the lookup return null; Unreadable makes it return the path of a ten-byte
    /// text file.
    /// </summary>
    public enum FontFault { NoneFound, Unreadable }

    [Theory]
    [InlineData(FontFault.NoneFound, "No TTF font found (fc-match and the usual font folders); using Raylib's built-in font")]
    [InlineData(FontFault.Unreadable, "could not be loaded (too short for a font); using Raylib's built-in font")]
    public void Without_a_usable_font_text_is_drawn_in_the_built_in_font_after_one_warning(FontFault fault, string says)
    {
        // Checked ahead of the child, so a machine without a display skips in the parent.
        if (!DisplayCheck.HasDisplay(out var reason)) Assert.Skip("no display: " + reason);
        if (!Isolated.InChild)
        {
            Isolated.Run(typeof(MissingAssetTests), nameof(Without_a_usable_font_text_is_drawn_in_the_built_in_font_after_one_warning), fault.ToString());
            return;
        }
        if (!Isolated.IsCase(fault.ToString())) return;
        lock (WindowTests.WindowGate)
        {
            var data = Path.Combine(Path.GetTempPath(), "bloomline-font-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var broken = Path.Combine(data, "Broken.ttf");
            File.WriteAllBytes(broken, "not a font"u8.ToArray());
            Log.ToConsole = false;
            // Emptied so that the warnings counted below come from this run.
            Log.ClearRecent();
            // Set before the window opens, so its fonts are looked up here. The argument is
            // ignored: regular and bold meet the same fault, and still only one warning is
            // allowed.
            FontLocator.Lookup = _ => fault == FontFault.NoneFound ? null : broken;
            WindowHost? host = null;
            try
            {
                host = WindowHost.Open(new WindowOptions
                {
                    Width = 540,
                    Height = 960,
                    VSync = false,
                    Audio = false,
                    DataPath = data,
                    AssetsPath = EngineFixture.AssetsFolder,
                }, out var error);
                if (host is null) Assert.Skip("no display: " + error);
                host.FixedStep = 1f / 60f;
                var (regular, bold) = BuildLabels(host.World);
                for (int i = 0; i < 3; i++) host.Frame();

                using (var img = WindowShot.Take(host, Path.Combine(data, "frame.png")))
                {
                    Assert.True(CountWhite(img, regular) > 50, "regular label not drawn");
                    Assert.True(CountWhite(img, bold) > 50, "bold label not drawn");
                    // An empty corner must hold no white; otherwise a white frame would pass both
                    // label checks.
                    Assert.Equal(0, img.CountWhite(new Vector2(20, 20), new Vector2(200, 200)));
                }

                var fonts = host.Renderer.Ui.Fonts;
                Assert.False(fonts.HasTrueType);
                var builtIn = Raylib.GetFontDefault().Texture.Id;
                // Equal texture ids show that the built-in font itself is returned, for either
                // weight and at sizes the labels do not use.
                Assert.Equal(builtIn, fonts.Get(bold: false, 120).Texture.Id);
                Assert.Equal(builtIn, fonts.Get(bold: true, 40).Texture.Id);

                var warnings = Log.Recent().Where(e => e.Level == LogLevel.Warning && e.Message.Contains("font", StringComparison.OrdinalIgnoreCase)).ToArray();
                var line = Assert.Single(warnings).Message;
                // Only the ending is compared because the Unreadable message also carries the
                // temporary path, which changes with each run.
                Assert.EndsWith(says, line);
                if (fault == FontFault.Unreadable) Assert.Contains(broken, line);
                Assert.DoesNotContain(Log.Recent(), e => e.Level == LogLevel.Error);
            }
            finally
            {
                // The lookup is static, so it is cleared even when an assertion throws or the test
                // skips.
                FontLocator.Lookup = null;
                host?.Dispose();
                Log.ToConsole = true;
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Two white labels, regular and bold, of different sizes, on a dark background.</summary>
    static (RectTransform Regular, RectTransform Bold) BuildLabels(World world)
    {
        // Filled by the scene callback, which has to run inside LoadImmediate for the non-null
        // returns below to hold.
        RectTransform? regular = null, bold = null;
        world.Scenes.Register("FontTest", _ =>
        {
            var camGo = new GameObject("Camera") { Tag = "MainCamera" };
            camGo.AddComponent<Camera>().BackgroundColor = new Bloomline.Engine.Color(0.1f, 0.1f, 0.3f, 1f);
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            regular = Label(canvas, "Regular", "HELLO", 150, false, 500);
            bold = Label(canvas, "Bold", "BLOOM", 60, true, 1000);
        });
        world.Scenes.LoadImmediate("FontTest");
        return (regular!, bold!);
    }

    static RectTransform Label(GameObject canvas, string name, string value, int size, bool bold, float fromTop)
    {
        var go = GameObject.CreateUI(name, canvas.Transform);
        // The distance is negated to go down from the top centre: 500 becomes a y of -500.
        go.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -fromTop), new Vector2(900, 250));
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Bold = bold;
        return go.RectTransform;
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so they span the label's whole rectangle, not just
    /// its glyphs.
    /// </summary>
    static int CountWhite(WindowShot img, RectTransform rt)
    {
        var c = new Vector2[4];
        rt.GetScreenCorners(c);
        return img.CountWhite(c[0], c[2]);
    }
}
