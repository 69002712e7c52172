using System.Text;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// A checkpoint for crash tests, set from the environment: every purchase step reached is
/// written as one line ("step transaction") to the file named by QUIBBLESTAR_STORE_STEPS, and
/// at a step listed in QUIBBLESTAR_STORE_HOLD (comma-separated) the line reads "hold step
/// transaction" and the game stops right there, for good, so a test can kill it at exactly that
/// point. Without QUIBBLESTAR_STORE_STEPS there is no checkpoint.
/// </summary>
public static class StoreHold
{
    public const string StepsVariable = "QUIBBLESTAR_STORE_STEPS";
    public const string HoldVariable = "QUIBBLESTAR_STORE_HOLD";

    public static Action<string, string>? FromEnvironment(ILog log)
    {
        var file = Environment.GetEnvironmentVariable(StepsVariable);
        if (string.IsNullOrEmpty(file)) return null;
        var hold = new HashSet<string>((Environment.GetEnvironmentVariable(HoldVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
        log.Warn($"Purchase steps are written to {file}" + (hold.Count > 0 ? $"; the game stops for good at {string.Join(", ", hold)}." : "."));
        return (step, transaction) =>
        {
            var held = hold.Contains(step);
            using (var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                fs.Write(Encoding.UTF8.GetBytes((held ? "hold " : "") + step + " " + transaction + "\n"));
                fs.Flush();
            }
            if (held) Thread.Sleep(Timeout.Infinite);
        };
    }
}
