using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

/// <summary>One client of the layer with its own main-thread queue, recording what it is told, in order.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public TestClient(Uri address, string nickname = "", World? world = null, Action<MultiplayerSettings>? configure = null)
    {
        var settings = new MultiplayerSettings
        {
            ServerUrl = address.ToString(),
            ApplicationVersion = RoomServiceFixture.Version,
            ServerTimeout = TimeSpan.FromSeconds(2),
            KeepAliveInterval = TimeSpan.FromMilliseconds(500),
            ClockSyncInterval = TimeSpan.FromMilliseconds(200),
        };
        configure?.Invoke(settings);
        Queue = world?.MainThread ?? new MainThreadQueue(e => Log.Error(e));
        World = world;
        Client = world != null ? new MultiplayerClient(settings, world) : new MultiplayerClient(settings, Queue, Log);
        Client.NickName = nickname;
        Client.Connected += () => Events.Add("Connected");
        Client.Disconnected += d => { Events.Add("Disconnected:" + d.Cause); LastDisconnect = d; };
        Client.CreatedRoom += () => Events.Add("CreatedRoom");
        Client.JoinedRoom += () => Events.Add("JoinedRoom");
        Client.LeftRoom += () => Events.Add("LeftRoom");
        Client.CreateRoomFailed += e => Events.Add("CreateRoomFailed:" + e.Code);
        Client.JoinRoomFailed += e => Events.Add("JoinRoomFailed:" + e.Code);
        Client.JoinRandomFailed += e => Events.Add("JoinRandomFailed:" + e.Code);
        Client.PlayerEntered += p => Events.Add("PlayerEntered:" + p.ActorNumber);
        Client.PlayerLeft += p => Events.Add("PlayerLeft:" + p.ActorNumber);
        Client.MasterClientSwitched += p => Events.Add("MasterClientSwitched:" + p.ActorNumber);
        Client.PlayerAway += (p, _) => Events.Add("PlayerAway:" + p.ActorNumber);
        Client.PlayerReturned += (p, _) => Events.Add("PlayerBack:" + p.ActorNumber);
        Client.ConnectionInterrupted += _ => Events.Add("ConnectionInterrupted");
        Client.Rejoined += _ => Events.Add("Rejoined");
        Client.RoomPropertiesChanged += t => RoomChanges.Add(t);
        Client.PlayerPropertiesChanged += (p, t) => PlayerChanges.Add((p.ActorNumber, t));
        Client.OperationFailed += e => Events.Add("OperationFailed:" + e.Code);
        Client.RemoteCallReceived += (view, method, args, info) => Calls.Add((view, method, args, info.SenderActor));
    }

    public MemoryLog Log { get; } = new();
    public World? World { get; }

    /// <summary>One frame of the world when there is one (it drains the queue first), else a drain.</summary>
    public void Step()
    {
        if (World != null) World.Frame(1 / 60f);
        else Queue.Drain();
    }

    public MainThreadQueue Queue { get; }
    public MultiplayerClient Client { get; }
    public List<string> Events { get; } = new();
    public DisconnectInfo? LastDisconnect { get; private set; }
    public List<PropertyTable> RoomChanges { get; } = new();
    public List<(int Actor, PropertyTable Changed)> PlayerChanges { get; } = new();
    public List<(int View, string Method, object?[] Args, int Sender)> Calls { get; } = new();

    /// <summary>
    /// Looks for the whole entry, so the number or code after the colon must be given, as in
    /// PlayerLeft:1. Entries stay in the list, so an event from earlier in the test counts too.
    /// </summary>
    public bool Saw(string e) => Events.Contains(e);

    private int _settles;

    /// <summary>
    /// Returns once the service has dealt with everything this client sent before, in its room,
    /// and each of <paramref name="others"/> has heard all it was told of it: a connection's
    /// operations are handled one after another and a member hears the room's events in order,
    /// so a property change sent after them is heard only after them. For checks that
    /// something did not happen.
    /// </summary>
    public async Task SettleAsync(params TestClient[] others)
    {
        var token = ++_settles;
        var me = Client.LocalPlayer.ActorNumber;
        Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["settle"] = token });
        bool Heard(TestClient c) => c.PlayerChanges.Any(x => x.Actor == me && x.Changed.TryGetValue("settle", out var v) && Equals(v, token));
        await Pump.Until(() => Heard(this) && others.All(Heard), others.Prepend(this).ToArray());
    }

    /// <summary>
    /// A true result from Connect is not yet a connection: the state has to reach Connected while
    /// this client is being pumped, within the default ten seconds.
    /// </summary>
    public async Task ConnectAsync()
    {
        Assert.True(Client.Connect());
        await Pump.Until(() => Client.State == ClientState.Connected, this);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Disconnect();
        // Runs what is queued by the time Disconnect returns; a World is not given another frame.
        Queue.Drain();
        await Task.Yield();
    }
}

/// <summary>Runs the clients' main-thread queues until a condition holds, as frames would.</summary>
public static class Pump
{
    public static async Task Until(Func<bool> condition, params TestClient[] clients) => await Until(condition, TimeSpan.FromSeconds(10), clients);

    public static async Task Until(Func<bool> condition, TimeSpan timeout, params TestClient[] clients)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            foreach (var c in clients) c.Step();
            // The condition is tested after a step and before the deadline, so it gets at least
            // one look whatever the timeout, and still passes if it comes true in the last round.
            if (condition()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Condition not met; events: " + string.Join(" | ", clients.Select(c => string.Join(",", c.Events))));
            await Task.Delay(2);
        }
    }

    /// <summary>Keeps pumping for a while, for checks that something did not happen.</summary>
    public static async Task For(TimeSpan time, params TestClient[] clients)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            foreach (var c in clients) c.Step();
            await Task.Delay(5);
        }
    }
}
