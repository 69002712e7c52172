namespace Quibblestar.Tests.AppShell;

/// <summary>The game's managers keep process-wide state, so the tests that touch them never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
