using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Links;
using Quibblestar.Platform.Services;

namespace Quibblestar.App;

/// <summary>
/// The settings' reset: the game starts over as on its very first start. Every preference goes
/// (coins, counts, name, avatar, language, the accepted terms, the rating and ad-removal flags),
/// so do the game's files in the data folder; the persistent managers are destroyed and the
/// loading scene opens again, which asks for the privacy terms once more.
/// </summary>
public static class GameReset
{
    public const string LoadingScene = "Loading";

    /// <summary>
    /// Entries of the data folder that are not the game's to wipe: the operator's settings, the
    /// log being written, the lock and socket of the running copy (deleting them would let a
    /// second copy take the folder) and the analytics service's queue. The store's purchase ledger
    /// is beside the data folder, so the wipe never reaches it (a store keeps what was bought).
    /// </summary>
    public static readonly IReadOnlyList<string> Kept = new[]
    {
        GameSettings.FileName,
        DataFolder.LogFolderName,
        LinkChannel.LockName,
        LinkChannel.SocketName,
        FileAnalyticsSink.FileName,
    };

    /// <summary>Wipes the game's data and starts it again from the loading scene.</summary>
    public static void Run(World world)
    {
        world.Log.Info("The game is reset: every preference and the game's data are deleted.");
        world.Trace.Write("reset");
        var prefs = world.Preferences;
        prefs.DeleteAll();
        // Written now: a crash right after the reset must not bring the old profile back.
        prefs.Save();
        var prefsFile = prefs.FilePath != null ? Path.GetFileName(prefs.FilePath) : null;
        // The preferences' own file now holds the empty set; the preferences keep writing it.
        var kept = prefsFile != null ? Kept.Append(prefsFile).ToList() : Kept.ToList();
        DataFolder.DeleteAllBut(world.App.DataDirectory, kept, world.Log);

        // The static state a first start begins with; the rest is read from the (now empty)
        // preferences when the managers start again.
        Constants.CurrentGame = 1;
        Constants.CustomRoomId = "";
        Constants.isAIPlay = false;
        Constants.isLocalDuel = false;
        PlayerIdentity.Reset();

        StackManager.ResetGame();
        // The old managers go at the end of this frame; the loading scene opens at the start of
        // the next, so its texts and its first-start checks meet none of them (an old language
        // manager would still show the old language on the loading screen).
        world.MainThread.Post(() => world.Scenes.LoadScene(LoadingScene));
    }
}
