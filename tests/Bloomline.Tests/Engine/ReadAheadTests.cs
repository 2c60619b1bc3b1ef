using Bloomline.Engine;

namespace Bloomline.Tests.Engine;

/// <summary>
/// Resources read before the world exists: the store takes what was read only for the very file, once, and only
/// while the file is as it was; otherwise it reads the file as it always did.
/// </summary>
public sealed class ReadAheadTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "bloomline-readahead-" + Guid.NewGuid().ToString("N"));

    public ReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Notes"));
        ReadAhead.Clear();
        _fx.World.Resources.Root = _root;
    }

    public void Dispose()
    {
        ReadAhead.Clear();
        _fx.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("unchanged", "kept")]
    [InlineData("rewritten", "on disk now, and longer")]
    [InlineData("touched", "on disk")]
    [InlineData("deleted", null)]
    public void What_was_read_ahead_is_taken_once_and_only_for_the_same_unchanged_file(string change, string? expected)
    {
        var path = Path.Combine(_root, "Notes", "a.txt");
        File.WriteAllText(path, "on disk");
        // The kept text differs from the file's, so the test sees where a loaded text came from.
        var kept = ReadAhead.Keep(path, _ => new TextAsset("Notes/a", "kept"));
        Assert.NotNull(kept);
        Assert.Equal(1, ReadAhead.Count);
        int taken = ReadAhead.Taken;
        switch (change)
        {
            case "rewritten": File.WriteAllText(path, "on disk now, and longer"); break;
            case "touched": File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddMinutes(1)); break;
            case "deleted": File.Delete(path); break;
        }
        var store = _fx.World.Resources;
        Assert.Equal(expected, store.Load<TextAsset>("Notes/a")?.Text);
        Assert.Equal(change == "unchanged" ? taken + 1 : taken, ReadAhead.Taken);
        Assert.Equal(change == "deleted" ? 1 : 0, ReadAhead.Count);
        if (change != "unchanged") return;
        Assert.Same(kept, store.Load<TextAsset>("Notes/a"));
        // Taken once: a store that reads the file again gets the file's text.
        store.ClearCache();
        Assert.Equal("on disk", store.Load<TextAsset>("Notes/a")?.Text);
    }

    [Fact]
    public void Nothing_is_kept_for_a_missing_file_an_unreadable_one_or_a_refused_result()
    {
        var present = Path.Combine(_root, "Notes", "b.txt");
        File.WriteAllText(present, "text");
        Assert.Null(ReadAhead.Keep(Path.Combine(_root, "Notes", "none.txt"), _ => new TextAsset("Notes/none", "never")));
        Assert.Null(ReadAhead.Keep<TextAsset>(present, _ => throw new IOException("acted-out read fault")));
        Assert.Null(ReadAhead.Keep<TextAsset>(present, _ => null));
        Assert.Equal(0, ReadAhead.Count);
        Assert.Equal("text", _fx.World.Resources.Load<TextAsset>("Notes/b")?.Text);
    }
}
