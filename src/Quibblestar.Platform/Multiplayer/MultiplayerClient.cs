using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Platform.Engine;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>
/// The game's client of the room service. Call it from the engine's main thread; every event
/// it raises is raised there too, between frames (through the world's <see cref="MainThreadQueue"/>).
/// Several clients may live in one process, each with its own queue or world.
/// </summary>
/// <remarks>
/// Operations return at once (false when they cannot start in the current state) and report
/// through the events. Room state (players, properties, master) changes only when the service
/// announces it, so every member sees the same order of changes, the one that made them too.
/// </remarks>
public sealed partial class MultiplayerClient
{
    private static readonly ConditionalWeakTable<World, MultiplayerClient> ByWorld = new();

    private readonly MainThreadQueue _main;
    private readonly ILog _log;
    private readonly World? _world;

    // When the room event being handled came off the socket (a monotonic timestamp), for the trace.
    private long _eventArrived;
    private readonly ClockSync _clock = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly SortedDictionary<long, RoomEvent> _pending = new();
    private HubConnection? _hub;
    private int _generation;
    private long _nextSeq = 1;
    private bool _awaitingJoin;
    private int _nextViewSlot = 1;
    private CancellationTokenSource? _background;
    private CancellationTokenSource? _pinging;

    /// <summary>A client whose events run on <paramref name="world"/>'s main thread and whose networked objects are made in it.</summary>
    public MultiplayerClient(MultiplayerSettings settings, World world) : this(settings, world.MainThread, world.Log, world) { }

    /// <summary>A client without a world (no networked objects); its events run when <paramref name="mainThread"/> is drained.</summary>
    public MultiplayerClient(MultiplayerSettings settings, MainThreadQueue mainThread, ILog log, World? world = null)
    {
        Settings = settings;
        _main = mainThread;
        _log = log;
        _world = world;
        LocalPlayer = new Player(this, 0, "", isLocal: true);
        if (world != null)
        {
            ByWorld.AddOrUpdate(world, this);
            world.FrameBeat = Beat;
        }
    }

    /// <summary>
    /// The beat for this copy's frames while it shares a room with others and has measured the
    /// shared clock: the room's master begins its frames on each frame of the shared clock and
    /// every other member half a frame later, so each one's messages come in the middle of the
    /// other's frame interval; null otherwise.
    /// </summary>
    public FrameBeat? Beat() => CurrentRoom is { PlayerCount: > 1 } && _clock.HasSample
        ? new FrameBeat(_clock.ServerTime, IsMasterClient ? 0 : 0.5)
        : null;

    /// <summary>The client made for <paramref name="world"/>, if any; network views find theirs this way.</summary>
    public static MultiplayerClient? For(World world) => ByWorld.TryGetValue(world, out var c) ? c : null;

    public MultiplayerSettings Settings { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>The connection dropped in a room that keeps seats, and the client is taking its seat back (<see cref="ConnectionInterrupted"/>).</summary>
    public bool IsReconnecting => State == ClientState.Reconnecting;

    /// <summary>Connected to the service and accepted (in a room or not).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;

    /// <summary>Connected and free to start a room operation.</summary>
    public bool IsConnectedAndReady => State is ClientState.Connected or ClientState.InRoom;

    public bool InRoom => CurrentRoom != null;

    public Room? CurrentRoom { get; private set; }

    public Player LocalPlayer { get; }

    /// <summary>The local player's id from the service, for this connection.</summary>
    public string UserId => LocalPlayer.UserId;

    /// <summary>Shown to the other players; set before connecting, or at any time.</summary>
    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value ?? "";
            if (IsConnected) Fire("SetNickname", LocalPlayer.NickName);
        }
    }

    public bool IsMasterClient => CurrentRoom is { } r && r.MasterClientId == LocalPlayer.ActorNumber;

    public Player? MasterClient => CurrentRoom is { } r ? r.GetPlayer(r.MasterClientId) : null;

    /// <summary>The service's shared clock in seconds (a double), from this machine's clock and the measured offset.</summary>
    public double ServerTime => _clock.HasSample ? _clock.ServerTime : ClockSync.LocalNow;

    /// <summary>The round trip of the clock sample in use, in seconds.</summary>
    public double RoundTripTime => _clock.RoundTrip;

    /// <summary>
    /// The service this client is connected to referees the game's matches: each ends with its
    /// <see cref="MatchVerdict"/>. False before connecting, and with services that do not.
    /// </summary>
    public bool ServiceReferees { get; private set; }

    // ---- events (all on the main thread) ----------------------------------------------------

    /// <summary>Accepted by the service, clock measured: rooms may be joined.</summary>
    public event Action? Connected;
    /// <summary>The connection ended, for any cause, or could not be made.</summary>
    public event Action<DisconnectInfo>? Disconnected;
    /// <summary>
    /// The connection dropped in a room that keeps seats: the client is in the room still and
    /// reconnects at once to take its seat back, until the moment given (shared clock, seconds).
    /// What is sent meanwhile waits. <see cref="Rejoined"/> follows, or <see cref="Disconnected"/>
    /// when the seat cannot be taken back in time.
    /// </summary>
    public event Action<double>? ConnectionInterrupted;
    /// <summary>
    /// The seat is taken back: the moment on the shared clock it was (the others hear the same
    /// moment in <see cref="PlayerReturned"/>). What the others sent meanwhile follows, in order,
    /// and what this client sent that never arrived goes again.
    /// </summary>
    public event Action<double>? Rejoined;
    public event Action? CreatedRoom;
    public event Action<MultiplayerError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<MultiplayerError>? JoinRoomFailed;
    public event Action<MultiplayerError>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    /// <summary>Another player's connection dropped; its seat is kept until the moment given (shared clock), unless it rejoins first.</summary>
    public event Action<Player, double>? PlayerAway;
    /// <summary>An away player took its seat back, at the moment given (shared clock).</summary>
    public event Action<Player, double>? PlayerReturned;
    public event Action<Player>? MasterClientSwitched;
    /// <summary>Room properties changed (the changed keys; a null value was removed).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;
    public event Action<Player, PropertyTable>? PlayerPropertiesChanged;
    /// <summary>The room was opened, closed, shown or hidden.</summary>
    public event Action? RoomStateChanged;
    /// <summary>A property change, remote call or object operation was refused.</summary>
    public event Action<MultiplayerError>? OperationFailed;
    /// <summary>Every remote call received, before it is handed to its view's method: view id, method, arguments, sender.</summary>
    public event Action<int, string, object?[], RemoteCallInfo>? RemoteCallReceived;
    /// <summary>A networked object was made here by another player (or from the room on joining).</summary>
    public event Action<NetworkView>? ObjectInstantiated;
    /// <summary>
    /// The service's verdict on the room's match: the winner's actor number (0 for a draw), the
    /// match's "StartTime", and what decided it (<see cref="VerdictReasons"/>).
    /// </summary>
    public event Action<int, double, string>? MatchVerdict;

    // ---- connection -------------------------------------------------------------------------

    /// <summary>Connects with the settings' address, application id and version, and the nickname.</summary>
    public bool Connect()
    {
        if (State != ClientState.Disconnected) return false;
        State = ClientState.Connecting;
        var gen = ++_generation;
        HubConnection hub;
        try { hub = BuildHub(gen); }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            TearDown(DisconnectCause.ConnectFailed, "bad service address: " + e.Message);
            return false;
        }
        _hub = hub;
        _ = RunConnect(hub, gen, Hello());
        return true;
    }

    /// <summary>
    /// A connection to the service whose events count while <paramref name="gen"/> is current;
    /// its close counts once it is the client's connection (a rejoin's attempts report their own failures).
    /// </summary>
    private HubConnection BuildHub(int gen)
    {
        var url = new Uri(new Uri(Settings.ServerUrl), RoomProtocol.HubPath);
        var hub = new HubConnectionBuilder()
            .WithUrl(url, Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        hub.ServerTimeout = Settings.ServerTimeout;
        hub.KeepAliveInterval = Settings.KeepAliveInterval;
        hub.On<long, RoomEvent>(RoomProtocol.EventMethod, (seq, ev) =>
        {
            var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
            _main.Post(() =>
            {
                if (gen != _generation) return;
                _eventArrived = arrived;
                OnRoomEvent(seq, ev);
            });
        });
        hub.Closed += ex =>
        {
            _main.Post(() =>
            {
                if (gen == _generation && hub == _hub) OnConnectionClosed(ex?.Message ?? "closed by the service");
            });
            return Task.CompletedTask;
        };
        return hub;
    }

    private HelloRequest Hello() => new()
    {
        ApplicationId = Settings.ApplicationId,
        ApplicationVersion = Settings.ApplicationVersion,
        GameVersion = Settings.GameVersion,
        Nickname = LocalPlayer.NickName,
        PlayerProperties = WireValues.ToWire(LocalPlayer.CustomProperties),
    };

    private async Task RunConnect(HubConnection hub, int gen, HelloRequest hello)
    {
        HelloResult result;
        try
        {
            await hub.StartAsync();
            result = await hub.InvokeAsync<HelloResult>(nameof(IRoomHub.Hello), hello);
            if (result.Code == ReturnCode.Ok)
                for (var i = 0; i < 5; i++) await PingOnce(hub);
        }
        catch (Exception e)
        {
            _main.Post(() => { if (gen == _generation) TearDown(DisconnectCause.ConnectFailed, e.Message); });
            return;
        }
        _main.Post(() =>
        {
            if (gen != _generation) return;
            if (result.Code != ReturnCode.Ok)
            {
                _log.Error($"The room service refused the connection: {result.Reason}");
                TearDown(result.Code == ReturnCode.UpdateRequired ? DisconnectCause.UpdateRequired : DisconnectCause.Refused, result.Reason);
                return;
            }
            LocalPlayer.UserId = result.UserId;
            ServiceReferees = result.Referees;
            State = ClientState.Connected;
            Info($"Connected to {Settings.ServerUrl}; clock offset measured with a {RoundTripTime * 1000:0.00} ms round trip");
            _pinging = new CancellationTokenSource();
            _ = PingLoop(hub, _pinging.Token);
            Connected?.Invoke();
        });
    }

    private async Task PingOnce(HubConnection hub)
    {
        var sent = ClockSync.LocalNow;
        var server = await hub.InvokeAsync<double>(nameof(IRoomHub.Ping));
        var received = ClockSync.LocalNow;
        if (server > 0) _clock.Add(sent, server, received);
    }

    private async Task PingLoop(HubConnection hub, CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(Settings.ClockSyncInterval, cancel);
                await PingOnce(hub);
            }
        }
        catch (Exception)
        {
            // The connection went; its own close reports it.
        }
    }

    /// <summary>
    /// Closes the connection; <see cref="Disconnected"/> follows. In a room that keeps seats the
    /// client leaves the room first, so the service gives the seat up at once rather than keep it
    /// for a rejoin: a connection that closes without a word is one that dropped.
    /// </summary>
    public void Disconnect() => Disconnect(TimeSpan.Zero);

    /// <summary>
    /// The same, waiting up to <paramref name="goodbye"/> for the service to hear that the room
    /// is left: for a game that quits, whose process ends before a goodbye sent later could go.
    /// </summary>
    public void Disconnect(TimeSpan goodbye)
    {
        if (State == ClientState.Disconnected) return;
        var closing = TearDown(DisconnectCause.ClientDisconnect, "");
        if (goodbye > TimeSpan.Zero) closing.Wait(goodbye);
    }

    private Task TearDown(DisconnectCause cause, string reason)
    {
        _generation++;
        _rejoining = false;
        var leaveFirst = cause == DisconnectCause.ClientDisconnect && State == ClientState.InRoom && KeepsSeat;
        var hub = _hub;
        _hub = null;
        _pinging?.Cancel();
        _pinging = null;
        _background?.Cancel();
        _background = null;
        var closing = hub == null ? Task.CompletedTask : leaveFirst ? LeaveAndStop(hub) : StopQuietly(hub);
        ClearRoom();
        State = ClientState.Disconnected;
        if (cause != DisconnectCause.ClientDisconnect) Info($"Disconnected: {cause} {reason}");
        var info = new DisconnectInfo(cause, reason);
        _main.Post(() => Disconnected?.Invoke(info));
        return closing;
    }

    private static async Task StopQuietly(HubConnection hub)
    {
        try { await hub.DisposeAsync(); }
        catch (Exception) { /* already gone */ }
    }

    /// <summary>Leaves the room, then closes: the seat goes at once. A leave the service does not answer soon is not waited for.</summary>
    private static async Task LeaveAndStop(HubConnection hub)
    {
        try { await hub.InvokeAsync<int>(nameof(IRoomHub.LeaveRoom)).WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (Exception) { /* gone, or slow: the seat waits out its time to live */ }
        await StopQuietly(hub);
    }

    /// <summary>
    /// Tells the client the game went to the background or came back. After
    /// <see cref="MultiplayerSettings.BackgroundKeepAlive"/> in the background the connection is closed.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        _background?.Cancel();
        _background = null;
        if (!paused || !IsConnected) return;
        var cts = _background = new CancellationTokenSource();
        var gen = _generation;
        _ = Task.Delay(Settings.BackgroundKeepAlive, cts.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            _main.Post(() => { if (gen == _generation && !cts.IsCancellationRequested) TearDown(DisconnectCause.BackgroundTimeout, "in the background too long"); });
        }, TaskScheduler.Default);
    }

    private void Info(string message)
    {
        if (Settings.LogLevel != MultiplayerLogLevel.ErrorsOnly) _log.Info(message);
    }

    private void Debug(string message)
    {
        if (Settings.LogLevel == MultiplayerLogLevel.Full) _log.Info(message);
    }

    /// <summary>Sends an operation whose only answer is a return code; a refusal raises <see cref="OperationFailed"/>.</summary>
    private void Fire<T>(string method, T argument) => Fire(method, hub => hub.InvokeAsync<int>(method, argument));

    private void Fire(string method) => Fire(method, hub => hub.InvokeAsync<int>(method));

    private void Fire(string method, Func<HubConnection, Task<int>> invoke)
    {
        var hub = _hub;
        if (hub == null) return;
        var gen = _generation;
        _ = Run();

        async Task Run()
        {
            int code;
            try { code = await invoke(hub); }
            catch (Exception e)
            {
                Debug($"{method} was not answered: {e.Message}");
                return;
            }
            if (code == ReturnCode.Ok) return;
            _main.Post(() =>
            {
                if (gen != _generation) return;
                var error = MultiplayerError.Of(code, $"{method}: {ReturnCode.Describe(code)}");
                _log.Warn($"The room service refused {error}");
                OperationFailed?.Invoke(error);
            });
        }
    }
}
