using System.Text.Json.Serialization;

namespace Bloomline.LevelTool;

/// <summary>The on-disk shape of a grid position.</summary>
internal sealed class PosJson
{
    [JsonPropertyName("x")] public int? X { get; set; }
    [JsonPropertyName("y")] public int? Y { get; set; }
}
