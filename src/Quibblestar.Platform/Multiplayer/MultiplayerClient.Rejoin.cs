using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

// Keeping the seat through a dropped connection: the operations sent in a room until they are
// answered, and the rejoin that takes the seat back and sends again what never arrived.
public sealed partial class MultiplayerClient
{
    /// <summary>An operation in the room, kept until the service answers it, so that a rejoin can send it again.</summary>
    private sealed class RoomOperation
    {
        public required string Method;
        /// <summary>The room's number for it (0: unnumbered, sent again whenever it was not answered).</summary>
        public required long Seq;
        public required Func<HubConnection, Task<int>> Invoke;
        /// <summary>The view a destroy names: its id is not handed out again while the destroy may still be sent.</summary>
        public int DestroysView;
    }

    private readonly List<RoomOperation> _unanswered = new();
    /// <summary>The local seat's secret for a rejoin, and how long the room keeps it; empty and 0 in a room that keeps no seats.</summary>
    private string _seatToken = "";
    private int _seatTtlMs;
    private long _lastOperation;
    private bool _rejoining;

    /// <summary>Until when (shared clock, seconds) the seat is kept while <see cref="IsReconnecting"/>.</summary>
    public double ReconnectUntil { get; private set; }

    /// <summary>The current room keeps a seat for this client should its connection drop.</summary>
    private bool KeepsSeat => _seatTtlMs > 0 && _seatToken.Length > 0;

    /// <summary>
    /// Sends an operation of the room. In a room that keeps seats it is kept until answered; while
    /// the connection is down it waits, and the rejoin sends it if the room never took it.
    /// </summary>
    private void SendInRoom(string method, long seq, Func<HubConnection, Task<int>> invoke, int destroysView = 0)
    {
        var op = new RoomOperation { Method = method, Seq = seq, Invoke = invoke, DestroysView = destroysView };
        if (KeepsSeat) _unanswered.Add(op);
        if (_hub is { } hub && State == ClientState.InRoom) Dispatch(hub, op);
    }

    /// <summary>The next number of an operation in this room.</summary>
    private long NextOperation() => ++_lastOperation;

    private void Dispatch(HubConnection hub, RoomOperation op)
    {
        var gen = _generation;
        _ = Run();

        async Task Run()
        {
            int code;
            try { code = await op.Invoke(hub); }
            catch (Exception e)
            {
                // Unanswered: it stays for the rejoin, if one comes.
                Debug($"{op.Method} was not answered: {e.Message}");
                return;
            }
            _main.Post(() =>
            {
                _unanswered.Remove(op);
                if (gen != _generation || code == ReturnCode.Ok) return;
                var error = MultiplayerError.Of(code, $"{op.Method}: {ReturnCode.Describe(code)}");
                _log.Warn($"The room service refused {error}");
                OperationFailed?.Invoke(error);
            });
        }
    }

    /// <summary>True when a destroy of <paramref name="viewId"/> may still be sent: the id stays out of use until it is answered.</summary>
    private bool IsBeingDestroyed(int viewId) => _unanswered.Exists(o => o.DestroysView == viewId);

    /// <summary>The client's connection closed without being asked to.</summary>
    private void OnConnectionClosed(string reason)
    {
        if (State == ClientState.InRoom && CurrentRoom != null && KeepsSeat) BeginRejoin(reason);
        else TearDown(DisconnectCause.ConnectionLost, reason);
    }

    private void BeginRejoin(string reason)
    {
        var gen = ++_generation;
        var old = _hub;
        _hub = null;
        _pinging?.Cancel();
        _pinging = null;
        if (old != null) _ = StopQuietly(old);
        State = ClientState.Reconnecting;
        _rejoining = true;
        var ttl = TimeSpan.FromMilliseconds(_seatTtlMs);
        ReconnectUntil = ServerTime + ttl.TotalSeconds;
        var request = new RejoinRequest { Room = CurrentRoom!.Name, Actor = LocalPlayer.ActorNumber, Token = _seatToken, LastEvent = _nextSeq - 1 };
        _log.Warn($"The connection to the room service dropped ({reason}); taking the seat in {CurrentRoom} back, for up to {ttl.TotalSeconds:0.#} s.");
        _ = RejoinLoop(gen, ClockSync.LocalNow + ttl.TotalSeconds, request, Hello());
        ConnectionInterrupted?.Invoke(ReconnectUntil);
    }

    private bool Stale(int gen) => Volatile.Read(ref _generation) != gen;

    /// <summary>
    /// Connects again and again, each time as soon as the last try failed (a little later after
    /// each), until the seat is taken back, the service refuses it, or the time to live is spent.
    /// </summary>
    private async Task RejoinLoop(int gen, double deadline, RejoinRequest request, HelloRequest hello)
    {
        var pause = TimeSpan.FromMilliseconds(100);
        var why = "the service could not be reached again";
        while (!Stale(gen))
        {
            var left = deadline - ClockSync.LocalNow;
            if (left <= 0) break;
            HubConnection? hub = null;
            try
            {
                hub = BuildHub(gen);
                // A try whose bytes went nowhere (the link is still down) is given up as the
                // connection itself would be, and the next one made.
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(left, Settings.ServerTimeout.TotalSeconds)));
                await hub.StartAsync(cut.Token);
                var accepted = await hub.InvokeAsync<HelloResult>(nameof(IRoomHub.Hello), hello, cut.Token);
                if (accepted.Code != ReturnCode.Ok)
                {
                    why = $"the service refused the connection: {accepted.Reason}";
                    await StopQuietly(hub);
                    break;
                }
                // Not given up on a timer once sent: a rejoin the room took spends the token, and an
                // answer given up on would leave the seat to a token no longer good. A connection
                // that dies meanwhile fails the call by itself (the client's own timeout).
                var answer = await hub.InvokeAsync<RejoinResult>(nameof(IRoomHub.Rejoin), request);
                if (answer.Code == ReturnCode.Ok)
                {
                    // The seat is taken back whatever the clock's sample does: a connection lost
                    // now drops as any other, and the next rejoin uses the new token.
                    try { await PingOnce(hub); }
                    catch (Exception e) { Debug($"The clock could not be asked after the rejoin: {e.Message}"); }
                    _main.Post(() => OnRejoined(gen, hub, answer));
                    return;
                }
                await StopQuietly(hub);
                // Busy for the moment: again. Anything else means the seat is not this client's any more.
                if (answer.Code is not (ReturnCode.RateLimited or ReturnCode.ServiceError))
                {
                    why = $"the seat could not be taken back: {answer.Message}";
                    break;
                }
            }
            catch (Exception e)
            {
                Debug($"A try to rejoin failed: {e.Message}");
                if (hub != null) await StopQuietly(hub);
            }
            if (Stale(gen)) return;
            var wait = TimeSpan.FromSeconds(Math.Min(pause.TotalSeconds, Math.Max(0, deadline - ClockSync.LocalNow)));
            await Task.Delay(wait);
            pause = TimeSpan.FromMilliseconds(Math.Min(1000, pause.TotalMilliseconds * 2));
        }
        if (Stale(gen)) return;
        if (ClockSync.LocalNow >= deadline) why = "the seat was not taken back within the room's time to live";
        _main.Post(() => { if (gen == _generation) TearDown(DisconnectCause.ConnectionLost, why); });
    }

    /// <summary>The seat is the client's again: what the room did not take goes again, in order and before anything new, and what it sent meanwhile is applied.</summary>
    private void OnRejoined(int gen, HubConnection hub, RejoinResult answer)
    {
        if (gen != _generation || State != ClientState.Reconnecting || CurrentRoom is not { } room)
        {
            _ = StopQuietly(hub);
            return;
        }
        _hub = hub;
        _seatToken = answer.Token;
        _seatTtlMs = answer.PlayerTtlMs;
        _rejoining = false;
        State = ClientState.InRoom;
        _pinging = new CancellationTokenSource();
        _ = PingLoop(hub, _pinging.Token);
        _unanswered.RemoveAll(o => o.Seq > 0 && o.Seq <= answer.LastOperation);
        var again = _unanswered.ToList();
        _log.Info($"Back in {room} as actor {LocalPlayer.ActorNumber}: {answer.Events.Length} events missed, {again.Count} operations sent again.");
        foreach (var op in again) Dispatch(hub, op);
        Rejoined?.Invoke(answer.BackAt);
        if (CurrentRoom != room) return;
        for (var i = 0; i < answer.Events.Length && i < answer.Sequences.Length; i++)
            if (answer.Sequences[i] >= _nextSeq) _pending[answer.Sequences[i]] = answer.Events[i];
        FlushPending();
        // Closed before it became the client's connection, its close went unheard: it drops now,
        // and the next rejoin uses the new token.
        if (hub.State != HubConnectionState.Connected && gen == _generation && _hub == hub && State == ClientState.InRoom)
            OnConnectionClosed("the connection closed as the seat was taken back");
    }

    /// <summary>The seat's state from a join: this room keeps a seat for the client, or none.</summary>
    private void TakeSeat(RoomSnapshot s)
    {
        _seatToken = s.SeatToken ?? "";
        _seatTtlMs = s.PlayerTtlMs;
        _lastOperation = 0;
        _unanswered.Clear();
    }

    private void ForgetSeat()
    {
        _seatToken = "";
        _seatTtlMs = 0;
        _lastOperation = 0;
        _unanswered.Clear();
        _rejoining = false;
    }
}
