using System.Globalization;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Net;

/// <summary>
/// The game's only door to the room service: connects, publishes the player's profile as player
/// properties, finds a random opponent of the same game and stake level (making a room when none
/// is free), makes and joins the friend rooms named by a room code, and turns every callback of
/// the client into one <see cref="OnSessionResponse"/>. Everything runs on the main thread.
/// </summary>
public sealed class NetworkManager : Singleton<NetworkManager>
{
    /// <summary>How long the connection is kept while the game is in the background.</summary>
    public static readonly TimeSpan BackgroundKeepAlive = TimeSpan.FromSeconds(120);

    /// <summary>Applied to the client when the manager is enabled.</summary>
    public MultiplayerLogLevel Loglevel = MultiplayerLogLevel.ErrorsOnly;

    /// <summary>Size of every room the game makes or looks for.</summary>
    public byte MaxPlayersPerRoom = 2;

    /// <summary>Random-join failures before a room is made.</summary>
    public int MaxRetriesToConnect = 1;

    /// <summary>Failed random joins so far; never reset while the manager lives.</summary>
    public int currentRetryCount;

    /// <summary>The game-level event of the connection, with a text payload (a return code for failures).</summary>
    public static event Action<SessionResponse, string>? OnSessionResponse;

    /// <summary>
    /// Work that must end before the first connection; the game sets it to serve the rooms
    /// itself when nothing answers at the default address. Run again on every connect, so it
    /// should cache its own result.
    /// </summary>
    public static Func<Task>? BeforeConnect { get; set; }

    private MultiplayerClient? client;
    private bool connectPending;

    /// <summary>The room service client of the current world, or null when the game has none.</summary>
    public static MultiplayerClient? Client => Singleton.CurrentWorld is { } w ? MultiplayerClient.For(w) : null;

    /// <summary>
    /// Marks the opponent as absent; the main menu calls it whenever it opens, so a result
    /// screen reached later never counts on an opponent of an earlier room.
    /// </summary>
    public static void ResetForNewMatch()
    {
        GameController.isOtherPlayerConnected = false;
        GameController.ForgetHeldRematchRequest();
    }

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void OnEnable()
    {
        client = MultiplayerClient.For(World);
        if (client == null)
        {
            World.Log.Info("No room service client in this world; online play is off.");
            return;
        }
        client.Connected += Client_Connected;
        client.Disconnected += Client_Disconnected;
        client.JoinedRoom += Client_JoinedRoom;
        client.JoinRoomFailed += Client_JoinRoomFailed;
        client.JoinRandomFailed += Client_JoinRandomFailed;
        client.CreatedRoom += Client_CreatedRoom;
        client.CreateRoomFailed += Client_CreateRoomFailed;
        client.LeftRoom += Client_LeftRoom;
        client.PlayerEntered += Client_PlayerEntered;
        client.PlayerLeft += Client_PlayerLeft;
        client.RoomPropertiesChanged += Client_RoomPropertiesChanged;
        client.Settings.LogLevel = Loglevel;
        client.Settings.BackgroundKeepAlive = BackgroundKeepAlive;
    }

    protected override void OnDisable()
    {
        if (client == null) return;
        client.Connected -= Client_Connected;
        client.Disconnected -= Client_Disconnected;
        client.JoinedRoom -= Client_JoinedRoom;
        client.JoinRoomFailed -= Client_JoinRoomFailed;
        client.JoinRandomFailed -= Client_JoinRandomFailed;
        client.CreatedRoom -= Client_CreatedRoom;
        client.CreateRoomFailed -= Client_CreateRoomFailed;
        client.LeftRoom -= Client_LeftRoom;
        client.PlayerEntered -= Client_PlayerEntered;
        client.PlayerLeft -= Client_PlayerLeft;
        client.RoomPropertiesChanged -= Client_RoomPropertiesChanged;
        client = null;
    }

    // The client closes the connection itself once the game has been in the background longer
    // than the keep-alive; it only has to know when that starts and ends.
    protected override void OnApplicationPause(bool paused) => client?.SetApplicationPaused(paused);

    // Leaving says goodbye at once, so the opponent need not wait for the service to notice the
    // silence. A match decided but not yet opened is off: its stake is not lost with the game.
    protected override void OnApplicationQuit()
    {
        Games.PendingMatch.Refund("the game closed before the match opened");
        client?.Disconnect();
    }

    // ---- operations ----------------------------------------------------------------------

    /// <summary>Connects with the application's settings (address, application id, version) and the player's nickname.</summary>
    public void ConnectServer()
    {
        if (client == null)
        {
            // A game without a client cannot go online; the screens hear it as a lost connection.
            World.Log.Warn("ConnectServer: no room service client; reporting a disconnection.");
            Raise(SessionResponse.OnDisconnectedFromServer);
            return;
        }
        if (connectPending || client.State != ClientState.Disconnected) return;
        client.NickName = PlayerIdentity.NickName;
        var before = BeforeConnect;
        if (before == null)
        {
            client.Connect();
            return;
        }
        connectPending = true;
        var main = World.MainThread;
        var log = World.Log;
        Task prepared;
        try { prepared = before(); }
        catch (Exception e) { prepared = Task.FromException(e); }
        prepared.ContinueWith(t => main.Post(() =>
        {
            connectPending = false;
            if (t.Exception is { } e) log.Error($"The room service could not be prepared: {e.GetBaseException().Message}");
            // A bot match or a duel here that began meanwhile needs no service.
            if (Constants.IsPlayedHere) return;
            // Connect anyway: a failure then arrives as the disconnection the screens expect.
            if (client != null && client.State == ClientState.Disconnected) client.Connect();
        }), TaskScheduler.Default);
    }

    /// <summary>Random matching: a room of the current stake level and game, made here when none is free.</summary>
    public void JoinRoom()
    {
        if (client == null) return;
        var expected = new PropertyTable { ["RoomId"] = CurrentRoomIndex, ["GameId"] = Constants.CurrentGame };
        // When this attempt's failure will make the room anyway, the service makes it in the
        // same step: two players searching at once then meet instead of each waiting alone in
        // a room of their own. The callbacks are the same: the failed join, the creation, the join.
        if (currentRetryCount + 1 >= MaxRetriesToConnect)
            client.JoinRandomOrCreateRoom(expected, MaxPlayersPerRoom, null, RandomRoomOptions());
        else
            client.JoinRandomRoom(expected, MaxPlayersPerRoom);
    }

    /// <summary>Makes the private friend room named <paramref name="roomId"/> (the 8-digit room code).</summary>
    public void CreateCustomRoom(string roomId) => client?.CreateRoom(roomId, CustomRoomOptions());

    /// <summary>A dropped friend keeps its place in a friend room for this long (the service counts in milliseconds).</summary>
    public const int FriendRoomPlayerTtlMs = 30_000;

    /// <summary>The options of a private friend room: invisible, open, a dropped player's place kept for 30 s, gone when empty.</summary>
    internal RoomOptions CustomRoomOptions() => new()
    {
        IsVisible = false,
        IsOpen = true,
        PlayerTtl = FriendRoomPlayerTtlMs,
        EmptyRoomTtl = 0,
        MaxPlayers = MaxPlayersPerRoom,
        CustomRoomPropertiesForLobby = new[] { "CustomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["CustomId"] = CurrentRoomIndex, ["GameId"] = Constants.CurrentGame },
    };

    /// <summary>Joins the room named <paramref name="roomId"/>.</summary>
    public void JoinCustomRoom(string roomId) => client?.JoinRoom(roomId);

    /// <summary>Publishes the profile as the local player's properties and takes the service nickname as the player's name.</summary>
    public void UpdatePlayerProperties()
    {
        if (client == null) return;
        client.LocalPlayer.SetCustomProperties(new PropertyTable
        {
            ["Coins"] = Constants.TotalCoins,
            ["AvatarId"] = Constants.AvatarId,
            ["TotalPlayed"] = Constants.TotalPlayed,
            ["TotalWon"] = Constants.TotalWon,
        });
        if (UserManager.Instance is { } users) users.playerData.Name = client.NickName;
    }

    private static int CurrentRoomIndex => UserManager.Instance?.currentRoomIndex ?? 1;

    private RoomOptions RandomRoomOptions() => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = MaxPlayersPerRoom,
        EmptyRoomTtl = 0,
        CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["RoomId"] = CurrentRoomIndex, ["GameId"] = Constants.CurrentGame },
    };

    // ---- callbacks of the client ---------------------------------------------------------

    private void Client_Connected()
    {
        UpdatePlayerProperties();
        Raise(SessionResponse.OnConnectedToMaster);
    }

    private void Client_Disconnected(DisconnectInfo info)
    {
        if (info.Cause != DisconnectCause.ClientDisconnect) World.Log.Info($"Room service connection ended: {info.Cause} {info.Reason}");
        // Without a connection there is no room, and no opponent to answer.
        GameController.isOtherPlayerConnected = false;
        Raise(SessionResponse.OnDisconnectedFromServer, info.Cause == DisconnectCause.UpdateRequired ? UpdateRequiredPayload : "");
    }

    /// <summary>The payload of <see cref="SessionResponse.OnDisconnectedFromServer"/> when the service serves only newer games.</summary>
    public const string UpdateRequiredPayload = "update";

    /// <summary>The alert for a lost connection with <paramref name="payload"/>: "please update" when the game is too old for the service.</summary>
    public static string DisconnectAlert(string payload) => payload == UpdateRequiredPayload ? TextIds.UpdateRequired : TextIds.Disconnected;

    private void Client_JoinedRoom()
    {
        // Not the master: the room existed, so the opponent is already in it.
        if (client is { IsMasterClient: false }) GameController.isOtherPlayerConnected = true;
        Raise(SessionResponse.OnJoinedRoom);
    }

    private void Client_JoinRoomFailed(MultiplayerError error) => Raise(SessionResponse.OnJoinRoomFailed, Code(error));

    private void Client_JoinRandomFailed(MultiplayerError error)
    {
        currentRetryCount++;
        if (currentRetryCount < MaxRetriesToConnect)
            StartSequence(RetryJoin(), nameof(RetryJoin));
        // A join that asked the service to make the room when nothing matched is still
        // entering it; any other failure makes the room here.
        else if (client is { State: ClientState.Connected })
            client.CreateRoom(null, RandomRoomOptions());
        Raise(SessionResponse.OnJoinRoomFailed, Code(error));
    }

    private System.Collections.IEnumerator RetryJoin()
    {
        yield return Wait.Seconds(1);
        if (client is { State: ClientState.Connected }) JoinRoom();
    }

    private void Client_CreatedRoom() => Raise(SessionResponse.OnRoomCreated);

    private void Client_CreateRoomFailed(MultiplayerError error) => Raise(SessionResponse.OnRoomCreateFailed, Code(error));

    private void Client_LeftRoom() => Raise(SessionResponse.OnRoomLeft);

    private void Client_PlayerEntered(Player player)
    {
        GameController.isOtherPlayerConnected = true;
        Raise(SessionResponse.OnPlayerConnected);
    }

    private void Client_PlayerLeft(Player player)
    {
        GameController.isOtherPlayerConnected = false;
        Raise(SessionResponse.OnPlayerDisconnected);
    }

    private void Client_RoomPropertiesChanged(PropertyTable changed) => Raise(SessionResponse.OnRoomPropertiesChanged);

    private static string Code(MultiplayerError error) => error.Code.ToString(CultureInfo.InvariantCulture);

    private void Raise(SessionResponse response, string payload = "")
    {
        World.Trace.Write("session", ("response", response.ToString()), ("payload", payload));
        OnSessionResponse?.Invoke(response, payload);
    }

    internal static void ResetStatics()
    {
        OnSessionResponse = null;
        BeforeConnect = null;
        ResetInstance();
    }
}
