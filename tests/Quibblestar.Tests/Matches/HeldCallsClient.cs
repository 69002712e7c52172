using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// One copy of a match, reduced to its client of the real room service: every call that comes
/// is kept in arrival order, for a test to hand over late and out of order by its own schedule.
/// </summary>
public class HeldCallsClient : IDisposable
{
    public HeldCallsClient(RoomService service, string name)
    {
        Client = new MultiplayerClient(service.Settings(), Queue, Log) { NickName = name };
        Client.RemoteCallReceived += (_, method, args, _) => Arrived.Add((method, args[0]!));
    }

    public MainThreadQueue Queue { get; } = new();
    public MemoryLog Log { get; } = new();
    public MultiplayerClient Client { get; }
    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>Every call that has come from the service, in arrival order.</summary>
    public List<(string Method, object Arg)> Arrived { get; } = new();

    /// <summary>How many of <see cref="Arrived"/> the test has taken, and how many calls this copy sent.</summary>
    public int Taken;
    public int Sent;

    public void Dispose() => Client.Disconnect();

    /// <summary>Drains the copies' queues until <paramref name="condition"/> holds; fails with their warnings after 15 s.</summary>
    public static void Until(Func<bool> condition, string what, params HeldCallsClient[] copies)
        => Waiting.Until(condition, () =>
        {
            foreach (var c in copies) c.Queue.Drain();
        }, what, 15, () => "The clients said: " + string.Join("; ", copies.SelectMany(c => c.Log.Lines).Where(l => l.Level != "info").Select(l => l.Message)));

    /// <summary>Connects both and puts them in a private room of two.</summary>
    public static void Meet(HeldCallsClient a, HeldCallsClient b)
    {
        a.Client.Connect();
        b.Client.Connect();
        Until(() => a.Client.State == ClientState.Connected && b.Client.State == ClientState.Connected, "both connect", a, b);
        a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        Until(() => a.Client.InRoom, "the first makes a room", a, b);
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        Until(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, "the second joins it", a, b);
    }

    /// <summary>Waits until each has received everything the other sent.</summary>
    public static void AllArrived(string what, HeldCallsClient a, HeldCallsClient b)
        => Until(() => a.Arrived.Count == b.Sent && b.Arrived.Count == a.Sent, what, a, b);
}
