using System.Numerics;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The arguments of a match message as the receiving copy would bind them: numbers of any kind
/// for a number, a boolean for a flag, a vector for a vector. A call whose arguments do not fit
/// is nothing a copy of the game sends, and nothing the receiving copy would take.
/// </summary>
public static class CallArgs
{
    public static bool Count(RpcCall call, int n) => (call.Args?.Length ?? 0) == n;

    public static bool TryNumber(RpcCall call, int i, out double value)
    {
        value = 0;
        if (call.Args is not { } args || i >= args.Length || args[i] is not { } v) return false;
        switch (v.Kind)
        {
            case PropKind.Int or PropKind.Long: value = v.Integer; return true;
            case PropKind.Float or PropKind.Double: value = v.Real; return double.IsFinite(value);
            default: return false;
        }
    }

    /// <summary>A whole number: an integer, or a real that is one (the receiving copy would take 3.0 for 3, not 3.5).</summary>
    public static bool TryWhole(RpcCall call, int i, out long value)
    {
        value = 0;
        if (!TryNumber(call, i, out var d) || d != Math.Floor(d) || Math.Abs(d) > int.MaxValue) return false;
        value = (long)d;
        return true;
    }

    public static bool TryFlag(RpcCall call, int i, out bool value)
    {
        value = false;
        if (call.Args is not { } args || i >= args.Length || args[i] is not { Kind: PropKind.Bool } v) return false;
        value = v.Integer != 0;
        return true;
    }

    public static bool TryVector(RpcCall call, int i, out Vector3 value)
    {
        value = default;
        if (call.Args is not { } args || i >= args.Length || args[i] is not { Kind: PropKind.Vector3 } v) return false;
        value = new Vector3(v.X, v.Y, v.Z);
        return float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
    }

    /// <summary>Sets argument <paramref name="i"/> to <paramref name="value"/>, keeping the kind of number the sender used.</summary>
    public static void SetNumber(RpcCall call, int i, double value)
    {
        var old = call.Args![i];
        call.Args[i] = old.Kind switch
        {
            PropKind.Int => PropValue.Of((int)Math.Round(value)),
            PropKind.Long => PropValue.Of((long)Math.Round(value)),
            PropKind.Float => PropValue.Of((float)value),
            _ => PropValue.Of(value),
        };
    }

    /// <summary>A call of <paramref name="method"/> on the message hub's view, as a copy of the game sends it.</summary>
    public static RpcCall HubCall(string method, params PropValue[] args)
        => new() { ViewId = Rules.MatchMessages.HubViewId, Method = method, Args = args };
}
