namespace Quibblestar.Platform.Engine;

/// <summary>The engine's log. Lines carry no format of their own beyond a level.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>
/// A log that writes to a file, when given, and to standard error. With a file, standard error
/// gets only warnings and errors unless <c>consoleInfo</c> asks for every line: the console stays
/// quiet in normal play, and the file keeps the whole story.
/// </summary>
public sealed class TextLog : ILog, IDisposable
{
    private readonly TextWriter? _file;
    private readonly bool _console;
    private readonly bool _consoleInfo;
    private readonly object _gate = new();

    /// <summary>
    /// A file that cannot be opened (a read-only data folder, a full disk) does not stop the game:
    /// the log goes to standard error alone and says so once.
    /// </summary>
    public TextLog(string? filePath, bool console = true, bool consoleInfo = false)
    {
        _console = console;
        _consoleInfo = consoleInfo || filePath == null;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console = true;
            _consoleInfo = true;
            FileProblem = e.Message;
            Write("warn", $"The log file {filePath} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>Why the log file could not be opened, when it could not.</summary>
    public string? FileProblem { get; }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (_gate)
        {
            if (_console && (_consoleInfo || level != "info")) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>A log kept in memory, for tests and for reading back what happened.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(string Level, string Message)> _lines = new();
    public IReadOnlyList<(string Level, string Message)> Lines => _lines;
    public void Info(string message) => _lines.Add(("info", message));
    public void Warn(string message) => _lines.Add(("warn", message));
    public void Error(string message) => _lines.Add(("error", message));
    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => _lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

public static class LogExtensions
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILog, HashSet<string>> Said = new();

    /// <summary>Logs a warning the first time <paramref name="key"/> is seen by this log, and never again.</summary>
    public static void WarnOnce(this ILog log, string key, string message)
    {
        var set = Said.GetOrCreateValue(log);
        lock (set)
        {
            if (!set.Add(key)) return;
        }
        log.Warn(message);
    }
}
