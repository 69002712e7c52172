namespace Quibblestar.Platform.Engine;

/// <summary>
/// What lives in the player's data folder besides the game's own files, and what the game's
/// reset therefore leaves in place: the operator's settings, the log being written, the lock and
/// socket that keep one copy per folder, and the analytics service's queue. A real phone keeps
/// those outside the app's data; here they share the folder, so the reset names them instead.
/// (The store's ledger is kept beside the folder, not in it.)
/// </summary>
public static class DataFolder
{
    /// <summary>The folder the game's log is written in.</summary>
    public const string LogFolderName = "logs";

    /// <summary>
    /// Deletes everything directly in <paramref name="dataDirectory"/> (files and folders with
    /// all they hold) except the entries named in <paramref name="kept"/>. A missing folder has
    /// nothing to delete. An entry that cannot be deleted is reported through
    /// <paramref name="log"/> and the rest are still deleted; the count of such entries is returned.
    /// </summary>
    public static int DeleteAllBut(string dataDirectory, IReadOnlyCollection<string> kept, ILog log)
    {
        if (!Directory.Exists(dataDirectory)) return 0;
        var failures = 0;
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(dataDirectory).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The data folder {dataDirectory} cannot be listed: {e.Message}");
            return 1;
        }
        foreach (var entry in entries)
        {
            var name = Path.GetFileName(entry);
            if (kept.Contains(name, StringComparer.Ordinal)) continue;
            try
            {
                // A link to a folder is removed as a link: what it points to is not the game's.
                var info = new FileInfo(entry);
                if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget == null) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures++;
                log.Warn($"{entry} could not be deleted: {e.Message}");
            }
        }
        return failures;
    }
}
