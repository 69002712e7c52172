using Quibblestar.Platform.Engine;

namespace Quibblestar;

/// <summary>Connects the game's process-wide managers to the world that runs them.</summary>
public static class GameWorld
{
    public static void Attach(World world)
    {
        App.Singleton.CurrentWorld = world;
        App.GameSettings.Load(Path.Combine(world.App.DataDirectory, App.GameSettings.FileName), world.Log);
        Services.AnalyticsController.Sink = new Platform.Services.FileAnalyticsSink(world.App.DataDirectory, world.Log);
    }
}
