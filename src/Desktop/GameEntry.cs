using Bloomline.Engine;

namespace Bloomline.Desktop;

/// <summary>The seam between the app and the game: loads the first scene of a run.</summary>
public static class GameEntry
{
    /// <summary>Registers and loads the first scene into a world that the host is about to run.</summary>
    public static void Start(World world, CommandLine cl)
    {
        TestScene.Register(world);
        world.Scenes.LoadImmediate(TestScene.Name);
    }
}
