using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Reads the save file field by field, so that one field of a wrong type or out of range costs that field
/// only. A file that cannot be deciphered or does not hold a JSON object is unreadable as a whole.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Largest save file read; a real one, with thousands of counters, stays far below.</summary>
    public const long MaxBytes = BoundedFile.Medium;

    /// <summary>What a read gave.</summary>
    /// <param name="Record">The record, or null when there is no file or it is unreadable.</param>
    /// <param name="Unreadable">Why the file could not be read at all, or null (also when there is no file).</param>
    /// <param name="BadFields">Fields that did not read and hold their default instead.</param>
    public sealed record Result(Profile.UserData? Record, string? Unreadable, IReadOnlyList<string> BadFields);

    static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the save file at <paramref name="path"/>; never throws.</summary>
    public static Result Read(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return new Result(null, null, Array.Empty<string>());
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(e is FileRefusedException ? e.Message : "cannot read it: " + LogText.Excerpt(e.Message, 120));
        }
        return Parse(text, Profile.PASSPHASE);
    }

    /// <summary>Deciphers and reads the text of a save file.</summary>
    public static Result Parse(string text, string passPhrase)
    {
        if (text.Length == 0) return Unreadable("the file is empty");
        string json;
        try { json = Security.Decrypt(text, passPhrase); }
        catch (FormatException) { return Unreadable("not Base64 text"); }
        catch (CryptographicException e) when (e.Message.Contains("too short", StringComparison.Ordinal)) { return Unreadable("shorter than its salt and IV"); }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException or ArgumentException)
        {
            return Unreadable("it does not decipher with this build's pass phrase (damaged or from another build)");
        }
        return FromJson(json);
    }

    /// <summary>Reads the deciphered JSON text of a record.</summary>
    public static Result FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(NonFiniteAsNull(json), DocumentOptions); }
        catch (JsonException e) { return Unreadable($"the record is not JSON ({ShortJsonMessage(e)})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Unreadable(root.ValueKind == JsonValueKind.Null ? "the record is null" : $"the record is a JSON {Kind(root)}, not an object");
            var bad = new List<string>();
            var record = Record(root, bad);
            return new Result(record, null, bad);
        }
    }

    static Result Unreadable(string why) => new(null, why, Array.Empty<string>());

    static Profile.UserData Record(JsonElement root, List<string> bad)
    {
        var d = new Profile.UserData();
        // The last of repeated keys counts, as with the engine's serializer.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject()) fields[p.Name] = p.Value;
        if (fields.TryGetValue("nCoins", out var v)) d.nCoins = Int(v, "nCoins", d.nCoins, bad);
        if (fields.TryGetValue("level", out v)) d.level = Int(v, "level", d.level, bad);
        if (fields.TryGetValue("playCount", out v)) d.playCount = Int(v, "playCount", d.playCount, bad);
        if (fields.TryGetValue("keyCount", out v)) d.keyCount = Int(v, "keyCount", d.keyCount, bad);
        if (fields.TryGetValue("firstTime", out v)) d.firstTime = Text(v, "firstTime", d.firstTime, bad);
        if (fields.TryGetValue("testLevelName", out v)) d.testLevelName = Text(v, "testLevelName", d.testLevelName, bad);
        if (fields.TryGetValue("progressEventData", out v)) d.progressEventData = Progress(v, bad);
        return d;
    }

    static int Int(JsonElement v, string name, int fallback, List<string> bad)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        bad.Add(name);
        return fallback;
    }

    static string? Text(JsonElement v, string name, string? fallback, List<string> bad)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        if (v.ValueKind == JsonValueKind.Null) return null;
        bad.Add(name);
        return fallback;
    }

    static Profile.ProgressEventData? Progress(JsonElement v, List<string> bad)
    {
        const string name = "progressEventData";
        if (v.ValueKind == JsonValueKind.Null) return null;
        var progress = new Profile.ProgressEventData();
        if (v.ValueKind != JsonValueKind.Object)
        {
            bad.Add(name);
            return progress;
        }
        JsonElement list = default;
        bool found = false;
        foreach (var p in v.EnumerateObject())
            if (p.NameEquals("EventCount")) { list = p.Value; found = true; }
        if (!found) return progress;
        if (list.ValueKind == JsonValueKind.Null) { progress.EventCount = null; return progress; }
        if (list.ValueKind != JsonValueKind.Array)
        {
            bad.Add(name + ".EventCount");
            return progress;
        }
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            string at = $"{name}.EventCount[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                bad.Add(at);
                continue;
            }
            string? id = null;
            int count = 0;
            foreach (var p in item.EnumerateObject())
            {
                if (p.NameEquals("id")) id = Text(p.Value, at + ".id", null, bad);
                else if (p.NameEquals("count")) count = Int(p.Value, at + ".count", 0, bad);
            }
            progress.EventCount!.Add(new Profile.EventCount(id!, count));
        }
        return progress;
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        _ => e.ValueKind.ToString(),
    };

    // The parser's message names a position, never the text around it, which may be anything.
    static string ShortJsonMessage(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : LogText.Excerpt(e.Message, 80);

    /// <summary>
    /// Bare NaN and Infinity, which some writers put into JSON, read as null so that the field alone takes its
    /// default instead of the whole record failing. Text inside strings is left alone.
    /// </summary>
    internal static string NonFiniteAsNull(string json)
    {
        if (!json.Contains("NaN", StringComparison.Ordinal) && !json.Contains("Infinity", StringComparison.Ordinal)) return json;
        var sb = new StringBuilder(json.Length);
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (inString)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < json.Length) sb.Append(json[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; sb.Append(c); continue; }
            int len = Word(json, i, "NaN") ?? Word(json, i, "Infinity") ?? Word(json, i, "-Infinity") ?? Word(json, i, "+Infinity") ?? 0;
            if (len > 0)
            {
                sb.Append("null");
                i += len - 1;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    static int? Word(string s, int at, string word)
    {
        if (string.CompareOrdinal(s, at, word, 0, word.Length) != 0) return null;
        int end = at + word.Length;
        if (end < s.Length && (char.IsLetterOrDigit(s[end]) || s[end] == '_')) return null;
        if (at > 0 && (char.IsLetterOrDigit(s[at - 1]) || s[at - 1] == '_')) return null;
        return word.Length;
    }
}
