using System.Text;
using CsCheck;

namespace Bloomline.Tests.Properties;

/// <summary>
/// Damaged copies of a good input, drawn from fixed seeds so that every run feeds the same inputs: a few edits
/// each (insert a troublesome token, cut, delete, duplicate a slice, flip a bit), the kinds of damage a disk,
/// a kill or a hand edit leave.
/// </summary>
static class Mutations
{
    /// <summary>Inputs per reader; with the fixed seeds the whole set runs in a few seconds.</summary>
    public const int Count = 160;

    static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "NaN", "Infinity", "-1", "1e30", "-2147483649", "2147483648", "0.5", "\"7\"", "null", "true", "[]", "{}",
            "\"", "\\", "{", "}", "[", "]", ",", ":", "\u0000", "\n", "\r\n", "\t", "\u001b[2J", "🌸", "#",
            "down", "up", "move", "px", "999999999999", new string('[', 200), new string('x', 5000), "\"\":\"\"", ",,",
        }.Select(Encoding.UTF8.GetBytes),
        // Bytes that are not UTF-8: a stray continuation byte, an over-long NUL, half a surrogate pair, a byte-order mark.
        [0xFF], [0x80], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF],
    ];

    static readonly Gen<(int Kind, double Where, int Token, int Length)> Edit =
        Gen.Select(Gen.Int[0, 5], Gen.Double[0, 1], Gen.Int[0, Tokens.Length - 1], Gen.Int[1, 12]);

    /// <summary>Damaged copies of the UTF-8 bytes of <paramref name="valid"/>.</summary>
    public static Gen<byte[]> Of(string valid) => Of(Encoding.UTF8.GetBytes(valid));

    /// <summary>Damaged copies of <paramref name="valid"/>.</summary>
    public static Gen<byte[]> Of(byte[] valid) => Edit.Array[1, 4].Select(edits => Apply(valid, edits));

    static byte[] Apply(byte[] bytes, (int Kind, double Where, int Token, int Length)[] edits)
    {
        var b = new List<byte>(bytes);
        foreach (var (kind, where, token, length) in edits)
        {
            int at = Math.Min(b.Count, (int)(where * (b.Count + 1)));
            int len = Math.Min(length, b.Count - at);
            switch (kind)
            {
                case 0: b.InsertRange(at, Tokens[token]); break;
                case 1: b.RemoveRange(at, len); break;
                case 2: b.RemoveRange(at, len); b.InsertRange(at, Tokens[token]); break;
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.InsertRange(at, b.GetRange(at, len)); break;
                default:
                    if (at < b.Count) b[at] ^= (byte)(1 << (length % 8));
                    break;
            }
        }
        return [.. b];
    }

    /// <summary>Inputs that once failed, kept as files "Fixtures/KIND-N.*" beside the tests.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> OnceFailed(string kind)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Properties", "Fixtures");
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.GetFiles(dir, kind + "-*").Order(StringComparer.Ordinal)) yield return (Path.GetFileName(f), File.ReadAllBytes(f));
    }

    /// <summary>
    /// Runs <paramref name="check"/> on the inputs of <paramref name="kind"/> that once failed, then on
    /// <see cref="Count"/> drawn inputs, input i from stream i of the fixed seed. A failure names the stream, so
    /// the input can be drawn again and kept.
    /// </summary>
    public static void Check(string kind, Gen<byte[]> gen, Action<byte[]> check, ulong seed)
    {
        foreach (var (name, input) in OnceFailed(kind))
        {
            try { check(input); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"the kept input {name} fails again: {e.GetType().Name}: {e.Message}"); }
        }
        for (uint stream = 0; stream < Count; stream++)
        {
            var input = gen.Generate(new PCG(stream, seed), null, out _);
            try { check(input); }
            catch (Exception e)
            {
                // The input goes to a file, ready to be kept as a fixture of this kind.
                var saved = Path.Combine(Path.GetTempPath(), $"{kind}-seed{seed}-stream{stream}.bin");
                File.WriteAllBytes(saved, input);
                throw new Xunit.Sdk.XunitException($"input from stream {stream} of seed {seed} fails (saved as {saved}): {e.GetType().Name}: {Bloomline.Files.LogText.Excerpt(e.Message, 400)}");
            }
        }
    }

    /// <summary>A log line or refusal that is one short line: no line breaks or other control characters.</summary>
    public static void AssertOneLine(string line)
    {
        Assert.False(line.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029'), "a control character in: " + Bloomline.Files.LogText.Excerpt(line, 300));
        Assert.True(line.Length <= 700, $"a line of {line.Length} characters: {Bloomline.Files.LogText.Excerpt(line, 300)}");
    }
}
