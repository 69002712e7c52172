using System.Text;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The key of a matchmaking grain: the application version and a set of expected lobby values,
/// in a canonical order. A visible room is listed under every subset of its lobby values, so a
/// random join looks at exactly one grain.
/// </summary>
public static class MatchmakingKey
{
    public static string For(string appVersion, IEnumerable<KeyValuePair<string, PropValue>>? values)
    {
        var sb = new StringBuilder();
        sb.Append(appVersion.Length).Append(':').Append(appVersion).Append('#');
        if (values != null)
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                sb.Append(k.Length).Append(':').Append(k).Append('=').Append(v.Canonical()).Append(';');
        return sb.ToString();
    }

    /// <summary>The keys a room with these lobby values is listed under (2^n of them; n is at most 4).</summary>
    public static IEnumerable<string> AllFor(string appVersion, Dictionary<string, PropValue> lobby)
    {
        var pairs = lobby.ToArray();
        for (var mask = 0; mask < 1 << pairs.Length; mask++)
            yield return For(appVersion, pairs.Where((_, i) => (mask & (1 << i)) != 0));
    }
}
