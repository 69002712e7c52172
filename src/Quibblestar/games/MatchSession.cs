namespace Quibblestar.Games;

/// <summary>The session the match components use: the online one unless a test hands in another.</summary>
public static class MatchSession
{
    private static IMatchSession? _override;

    public static IMatchSession Current
    {
        get => _override ?? OnlineMatchSession.Instance;
        internal set => _override = value;
    }

    internal static void Reset() => _override = null;
}
