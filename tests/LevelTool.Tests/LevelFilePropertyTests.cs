/*
 * Writes mutated bytes of shipped level files to a temporary folder and runs the real readers over
 * them. One test reads a single damaged level through LevelFile, the other validates a small
 * resource folder whose list and second level may be damaged. Mutations supplies the inputs and
 * the one-line check, and the test class creates the folder before each test and deletes it
 * afterwards.
 */
using System.Text;
using Bloomline.Files;
using Bloomline.Tests.Properties;
using CsCheck;

namespace Bloomline.LevelTool.Tests;

/// <summary>
/// The rules library's level reading fed damaged copies of shipped files from fixed seeds: a refusal is its one
/// documented exception with a one-line message, and the validator turns every damaged file into faults of one
/// line each without throwing.
/// </summary>
public sealed class LevelFilePropertyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test gets its own folder. Within a test every
    /// input overwrites the same files, so inputs have to be checked one after another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomline-rules-" + Guid.NewGuid().ToString("N"));

    public LevelFilePropertyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Shipped(string name) => File.ReadAllText(Path.Combine(RepoRoot.Path, "assets", "Resources", name));

    [Fact]
    public void Reading_a_damaged_level_file_gives_the_level_or_a_one_line_refusal()
    {
        var path = Path.Combine(_dir, "Level_x.json");
        Mutations.Check("rules-level-files", Mutations.Of(Shipped("Levels/Level_010.json")), bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try
            {
                var level = LevelFile.Read(path);
                Assert.InRange(level.Size, 1, LevelFile.MaxSize);
            }
            catch (LevelFormatException e)
            {
                Mutations.AssertOneLine(e.Message);
                // TryParse takes text where Read takes a file, so a leading UTF-8 byte order mark
                // is cut off here; otherwise it would reach the parser as a character. Both ways
                // in must give the same message.
                Assert.Null(LevelFile.TryParse(Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes), out var fault));
                Assert.Equal(e.Message, fault);
            }
        }, seed: 0x2E1E5);
    }

    [Fact]
    public void Validating_damaged_resources_reports_faults_of_one_line_and_never_throws()
    {
        var levels = Path.Combine(_dir, "Levels");
        Directory.CreateDirectory(levels);
        var list = string.Join('\n', Shipped("LevelsList.csv").Split('\n').Take(4));
        var level = Shipped("Levels/Level_002.json");
        var gen = Gen.Select(Mutations.Of(list), Mutations.Of(level), Gen.Bool);
        Mutations.Check("rules-resources", gen.Select(t => Pack(t.Item1, t.Item2, t.Item3)), packed =>
        {
            var (listBytes, levelBytes, damageList) = Unpack(packed);
            // When the flag is false the intact list is written, so the damaged level is also
            // tried behind a list that still names it.
            File.WriteAllBytes(Path.Combine(_dir, "LevelsList.csv"), damageList ? listBytes : Encoding.UTF8.GetBytes(list));
            // Level_001 and Level_003 get the undamaged text of Level_002, so damage to a level
            // file is confined to one of the three.
            foreach (var n in new[] { "Level_001", "Level_002", "Level_003" })
                File.WriteAllBytes(Path.Combine(levels, n + ".json"), n == "Level_002" ? levelBytes : Encoding.UTF8.GetBytes(level));
            foreach (var fault in Validator.ValidateResources(_dir)) Mutations.AssertOneLine(fault.ToString());
        }, seed: 0x7E507);
    }

    // One input of three parts, so that a failing case is kept as one file.
    static byte[] Pack(byte[] list, byte[] level, bool damageList) =>
        [.. BitConverter.GetBytes(list.Length), .. list, (byte)(damageList ? 1 : 0), .. level];

    /// <summary>
    /// Mirrors the layout of Pack: four length bytes, the list, one flag byte, then the level. With
    /// a 10-byte list, the list is at 4 to 13, the flag at 14 and the level from 15.
    /// </summary>
    static (byte[] List, byte[] Level, bool DamageList) Unpack(byte[] packed)
    {
        int n = BitConverter.ToInt32(packed, 0);
        return (packed[4..(4 + n)], packed[(5 + n)..], packed[4 + n] == 1);
    }
}
