/*
 * Nullable channels let LevelFile.Parse reject a missing one instead of reading zero.
 */
using System.Text.Json.Serialization;

namespace Bloomline.LevelTool;

/// <summary>The on-disk shape of a colour.</summary>
internal sealed class ColorJson
{
    [JsonPropertyName("r")] public float? R { get; set; }
    [JsonPropertyName("g")] public float? G { get; set; }
    [JsonPropertyName("b")] public float? B { get; set; }
    /// <summary>
    /// Parse turns a missing alpha into 1.
    /// </summary>
    [JsonPropertyName("a")] public float? A { get; set; }
}
