/*
 * Holds a route in file coordinates, which LevelFile shifts by BoardMin; Parse throws on a null
 * member.
 */
using System.Text.Json.Serialization;

namespace Bloomline.LevelTool;

/// <summary>The on-disk shape of one route.</summary>
internal sealed class RouteJson
{
    [JsonPropertyName("src")] public PosJson? Src { get; set; }
    [JsonPropertyName("des")] public PosJson? Des { get; set; }
    [JsonPropertyName("color")] public ColorJson? Color { get; set; }
    /// <summary>
    /// An empty list parses; a null entry throws.
    /// </summary>
    [JsonPropertyName("correctWayPoints")] public List<PosJson?>? CorrectWayPoints { get; set; }
}
