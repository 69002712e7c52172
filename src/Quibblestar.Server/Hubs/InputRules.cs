using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// What a client may send. Everything that arrives from a connection passes through here before
/// it reaches a grain, so one broken or hostile client can only get errors back.
/// </summary>
public static class InputRules
{
    public const int MaxNameLength = 64;
    public const int MaxStringLength = 1024;
    public const int MaxArrayItems = 64;
    public const int MaxKeysPerChange = 32;
    public const int MaxChangeBytes = 8 * 1024;
    public const int MaxRoomKeys = 64;
    public const int MaxPlayerKeys = 32;
    public const int MaxLobbyKeys = 4;
    public const int MaxRpcArgs = 16;
    public const int MaxRpcBytes = 4 * 1024;
    public const int MaxResourceLength = 128;
    public const int MaxTtlMs = 10 * 60 * 1000;

    /// <summary>Room names, property keys: 1 to 64 printable characters with at least one that shows.</summary>
    public static bool IsName(string? s)
    {
        if (string.IsNullOrWhiteSpace(s) || s.Length > MaxNameLength) return false;
        return Printable(s) && Shows(s);
    }

    /// <summary>Nicknames may be empty; one that is not must show something.</summary>
    public static bool IsNickname(string? s) => s != null && s.Length <= MaxNameLength && Printable(s) && (s.Length == 0 || Shows(s));

    /// <summary>
    /// True when the text has a character that is drawn: not only blanks, direction marks,
    /// zero-width characters or byte-order marks (which would show another player an empty name).
    /// </summary>
    private static bool Shows(string s)
    {
        foreach (var c in s)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) continue;
            return true;
        }
        return false;
    }

    private static bool Printable(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>Method names are identifiers: a letter or underscore, then letters, digits, underscores.</summary>
    public static bool IsMethodName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxNameLength) return false;
        if (!(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    public static bool IsResourceName(string? s) => ResourceNames.IsSafe(s);

    public static bool IsValue(PropValue? v, bool allowNull, int depth = 0)
    {
        if (v == null) return allowNull;
        switch (v.Kind)
        {
            case PropKind.Null: return allowNull;
            case PropKind.Int: return v.Integer is >= int.MinValue and <= int.MaxValue;
            case PropKind.Long: return true;
            case PropKind.Bool: return v.Integer is 0 or 1;
            case PropKind.Float: return (double)(float)v.Real == v.Real || double.IsNaN(v.Real);
            case PropKind.Double: case PropKind.Vector3: return true;
            case PropKind.String: return v.Text != null && v.Text.Length <= MaxStringLength;
            case PropKind.Array:
                if (depth > 0 || v.Items == null || v.Items.Length > MaxArrayItems) return false;
                foreach (var i in v.Items) if (!IsValue(i, false, depth + 1)) return false;
                return true;
            default: return false;
        }
    }

    /// <summary>A set of properties: bounded count and size, valid keys and values; Null (removal) only where allowed.</summary>
    public static bool IsPropertySet(Dictionary<string, PropValue>? props, bool allowNull, int maxKeys = MaxKeysPerChange)
    {
        if (props == null) return true;
        if (props.Count > maxKeys) return false;
        var bytes = 0;
        foreach (var (k, v) in props)
        {
            if (!IsName(k) || !IsValue(v, allowNull)) return false;
            bytes += k.Length * 3 + (v?.Cost() ?? 1);
            if (bytes > MaxChangeBytes) return false;
        }
        return true;
    }

    /// <summary>
    /// The set with the bidirectional controls taken out of its texts (arrays' texts too), as
    /// names lose them; the same set when it has none.
    /// </summary>
    public static Dictionary<string, PropValue>? WithoutBidiControls(Dictionary<string, PropValue>? props)
    {
        if (props == null || !props.Values.Any(HasBidiControl)) return props;
        return props.ToDictionary(p => p.Key, p => WithoutBidiControls(p.Value), props.Comparer);
    }

    private static bool HasBidiControl(PropValue v) => v.Kind switch
    {
        PropKind.String => v.Text != null && v.Text.Any(PlayerNames.IsBidiControl),
        PropKind.Array => v.Items != null && v.Items.Any(HasBidiControl),
        _ => false,
    };

    // Values travel as immutable: a changed one is a new value.
    private static PropValue WithoutBidiControls(PropValue v) => !HasBidiControl(v) ? v : v.Kind == PropKind.String
        ? PropValue.Of(PlayerNames.WithoutBidiControls(v.Text))
        : PropValue.Of(v.Items!.Select(WithoutBidiControls));

    public static bool IsRoomOptions(RoomOptionsData? o, int maxPlayers)
    {
        if (o == null) return false;
        if (o.MaxPlayers < 0 || o.MaxPlayers > maxPlayers) return false;
        if (o.PlayerTtlMs < 0 || o.PlayerTtlMs > MaxTtlMs || o.EmptyRoomTtlMs < 0 || o.EmptyRoomTtlMs > MaxTtlMs) return false;
        if (o.LobbyKeys != null && (o.LobbyKeys.Length > MaxLobbyKeys || o.LobbyKeys.Any(k => !IsName(k)) || o.LobbyKeys.Distinct().Count() != o.LobbyKeys.Length)) return false;
        return IsPropertySet(o.Properties, false, MaxRoomKeys) && IsInTables(o.Properties);
    }

    /// <summary>A change of a room's own properties: a valid set, whose game and stake keys name what the game's tables list.</summary>
    public static bool IsRoomChange(Dictionary<string, PropValue> props) => IsPropertySet(props, true) && IsInTables(props);

    /// <summary>
    /// False when <paramref name="properties"/> (room properties being set) give the room's game
    /// ("GameId") or stake ("RoomId" for random rooms, "CustomId" for friend rooms) a value
    /// outside the game's own tables (its games list and stake table, as the rules library reads
    /// them): a whole number the table lists, nothing else (not a removal, not a number as text).
    /// A room naming anything else would seat its joiner in a match that cannot be built.
    /// </summary>
    public static bool IsInTables(Dictionary<string, PropValue>? properties)
    {
        if (properties == null) return true;
        foreach (var (key, value) in properties)
        {
            Func<int, bool>? listed = key switch
            {
                RoomKeys.Game => GameList.Contains,
                RoomKeys.RandomStake or RoomKeys.FriendStake => id => StakeTable.Embedded.ById(id) != null,
                _ => null,
            };
            if (listed == null) continue;
            if (value is not { Kind: PropKind.Int or PropKind.Long, Integer: >= int.MinValue and <= int.MaxValue } || !listed((int)value.Integer))
                return false;
        }
        return true;
    }

    public static bool IsRpc(RpcCall? c)
    {
        if (c == null || !IsMethodName(c.Method) || c.ViewId <= 0) return false;
        var args = c.Args ?? Array.Empty<PropValue>();
        if (args.Length > MaxRpcArgs) return false;
        var bytes = c.Method.Length;
        foreach (var a in args)
        {
            if (!IsValue(a, true)) return false;
            bytes += a.Cost();
        }
        return bytes <= MaxRpcBytes;
    }

    public static bool IsObject(NetObjectInfo? o)
    {
        if (o == null || o.ViewId <= 0 || !IsResourceName(o.Resource)) return false;
        var data = o.Data ?? Array.Empty<PropValue>();
        if (data.Length > MaxRpcArgs) return false;
        var bytes = 0;
        foreach (var d in data)
        {
            if (!IsValue(d, true)) return false;
            bytes += d.Cost();
        }
        return bytes <= MaxRpcBytes;
    }
}
