using Bloomline.Engine;

namespace Bloomline.Tests.Framework;

static class WorldExtensions
{
    /// <summary>Names of every object in the loaded scenes.</summary>
    public static string[] CollectAllNames(this World world)
    {
        var all = new List<GameObject>();
        world.CollectAll(all);
        return all.Select(g => g.Name).ToArray();
    }
}
