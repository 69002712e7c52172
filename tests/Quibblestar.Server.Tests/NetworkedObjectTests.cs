using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Server.Tests;

/// <summary>A component of a networked test object: records the remote calls made on it.</summary>
public sealed class Ship : Component
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Private, yet still callable from the network, because the attribute is what counts. Senders
    /// pass only the first two arguments; the receiving side fills in the info with the sender's
    /// actor number.
    /// </summary>
    [RemoteCall]
    private void Rpc_FireBullet(Vector3 from, float angle, RemoteCallInfo info) => Heard.Add($"fire {from.X},{from.Y} {angle} by {info.SenderActor}");

    [RemoteCall]
    public void RPCPlayerHealth(int health) => Heard.Add("health " + health);

    // Not marked: never called from the network.
    public void Explode() => Heard.Add("exploded");
}

[Collection(RoomServiceCollection.Name)]
public sealed class NetworkedObjectTests : IDisposable
{
    private readonly RoomServiceFixture _service;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own folder,
    /// deleted again in Dispose.
    /// </summary>
    private readonly DirectoryInfo _resources = Directory.CreateTempSubdirectory("quibblestar-net-");

    public NetworkedObjectTests(RoomServiceFixture service)
    {
        _service = service;
        // The folders and the file name spell the resource's name, "Prefabs/Gameplay/Shooter",
        // without the extension. The Ship element stands for the class above, found through the
        // assembly given to the loader in NewWorld.
        var dir = Directory.CreateDirectory(Path.Combine(_resources.FullName, "Prefabs", "Gameplay"));
        File.WriteAllText(Path.Combine(dir.FullName, "Shooter.xml"), """
            <Object name="Shooter">
              <NetworkView />
              <Ship />
            </Object>
            """);
    }

    public void Dispose() => _resources.Delete(recursive: true);

    /// <summary>
    /// Each client needs its own world, since a shared one would show an object to both without any
    /// network. The log is kept in memory so that a test can read it back.
    /// </summary>
    private World NewWorld() => new(new WorldServices
    {
        Log = new MemoryLog(),
        Resources = new ResourceLoader(_resources.FullName, new ComponentTypes(typeof(Ship).Assembly)),
        Preferences = new Preferences(new MemoryLog()),
    });

    private static IEnumerable<GameObject> Ships(World w) => w.FindObjectsOfType<Ship>().Select(s => s.GameObject);

    [Fact]
    public async Task Objects_made_from_a_resource_appear_on_every_member_take_calls_and_go_with_their_owner()
    {
        var room = "objects-" + Guid.NewGuid().ToString("N");
        await using var a = new TestClient(_service.Address, "a", NewWorld());
        await using var b = new TestClient(_service.Address, "b", NewWorld());
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 3 });
        await Pump.Until(() => a.Client.InRoom, a);

        // Made before the second player arrives: it gets it with the room.
        var mine = a.Client.Instantiate("Prefabs/Gameplay/Shooter", new Vector3(0.5f, -3.5f, 0), 0, 7)!;
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);
        Assert.Equal(1001, mine.GetComponent<NetworkView>()!.ViewId);
        var shared = a.Client.InstantiateRoomObject("Prefabs/Gameplay/Shooter", new Vector3(0, 1, 0), 90)!;
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom && Ships(b.World!).Count() == 2, a, b);

        var theirs = b.Client.GetView(1001)!;
        Assert.False(theirs.IsMine);
        Assert.Equal(1, theirs.OwnerActor);
        Assert.Equal(new object?[] { 7 }, theirs.InstantiationData);
        Assert.Equal(new Vector3(0.5f, -3.5f, 0), theirs.Transform.Position);
        Assert.True(b.Client.GetView(1002)!.IsRoomObject);
        Assert.Equal(90f, b.Client.GetView(1002)!.Transform.Rotation);

        // One made in the room reaches the member already there.
        var bs = b.Client.Instantiate("Prefabs/Gameplay/Shooter", new Vector3(0, 3.5f, 0), 180)!;
        Assert.Equal(2001, bs.GetComponent<NetworkView>()!.ViewId);
        await Pump.Until(() => Ships(a.World!).Count() == 3, a, b);

        // Calls by method name reach the marked methods of the view's object on the other device.
        mine.GetComponent<NetworkView>()!.RPC("Rpc_FireBullet", new Vector3(1, 2, 0), 45f);
        mine.GetComponent<NetworkView>()!.RPC("RPCPlayerHealth", true, 80);
        mine.GetComponent<NetworkView>()!.RPC("Explode");
        var ship = theirs.GetComponent<Ship>()!;
        await Pump.Until(() => ship.Heard.Count == 2 && b.Calls.Count == 3, a, b);
        await a.SettleAsync(b);
        Assert.Equal(new[] { "fire 1,2 45 by 1", "health 80" }, ship.Heard);
        Assert.Empty(mine.GetComponent<Ship>()!.Heard);

        // Destroyed by its owner: gone everywhere. Another's object cannot be destroyed.
        a.Client.Destroy(a.Client.GetView(2001)!.GameObject);
        await a.SettleAsync(b);
        Assert.NotNull(b.Client.GetView(2001));
        b.Client.Destroy(bs);
        await Pump.Until(() => Ships(a.World!).Count() == 2 && Ships(b.World!).Count() == 2, a, b);

        // The owner leaves: its objects go with it; the room's stay.
        a.Client.Disconnect();
        await Pump.Until(() => Ships(b.World!).Count() == 1, a, b);
        Assert.NotNull(b.Client.GetView(1002));
        Assert.Null(b.Client.GetView(1001));
        Assert.True(b.Client.GetView(1002)!.IsMine); // b is master now, and the object is the room's
    }

    [Fact]
    public async Task A_client_makes_only_the_networked_pieces_it_knows_whatever_a_service_relays()
    {
        var room = "pieces-" + Guid.NewGuid().ToString("N");
        await using var a = new TestClient(_service.Address, "a", NewWorld());
        // This client knows no networked pieces at all: as if the service had let a screen through.
        await using var b = new TestClient(_service.Address, "b", NewWorld(), s => s.NetworkedResources = Array.Empty<string>());
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Client.InRoom, a);
        a.Client.Instantiate("Prefabs/Gameplay/Shooter", Vector3.Zero, 0);
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom, a, b);
        a.Client.Instantiate("Prefabs/Gameplay/Shooter", Vector3.One, 0);
        await Pump.Until(() => ((MemoryLog)b.World!.Log).Lines.Any(l => l.Message.Contains("not a networked piece")), a, b);
        Assert.Empty(Ships(b.World!));
        Assert.Single(((MemoryLog)b.World!.Log).Lines, l => l.Message.Contains("not a networked piece"));
    }

    [Fact]
    public async Task A_badly_typed_buffered_call_is_skipped_and_the_join_completes()
    {
        var room = "typed-" + Guid.NewGuid().ToString("N");
        await using var a = new TestClient(_service.Address, "a", NewWorld());
        await a.ConnectAsync();
        a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 3 });
        await Pump.Until(() => a.Client.InRoom, a);
        var ship = a.Client.Instantiate("Prefabs/Gameplay/Shooter", Vector3.Zero, 0)!.GetComponent<NetworkView>()!;
        // A 64-bit health for an int parameter, and a NaN for it, left in the room's buffer, then a good one.
        a.Client.SendRpc(ship.ViewId, "RPCPlayerHealth", true, 1L << 40);
        a.Client.SendRpc(ship.ViewId, "RPCPlayerHealth", true, double.NaN);
        a.Client.SendRpc(ship.ViewId, "RPCPlayerHealth", true, 3);
        await a.SettleAsync();

        await using var b = new TestClient(_service.Address, "b", NewWorld());
        await b.ConnectAsync();
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom && Ships(b.World!).Any(), a, b);
        var theirs = b.Client.GetView(ship.ViewId)!.GetComponent<Ship>()!;
        Assert.Equal(new[] { "health 3" }, theirs.Heard);
        // The room goes on: a later call arrives.
        a.Client.SendRpc(ship.ViewId, "RPCPlayerHealth", false, 2);
        await Pump.Until(() => theirs.Heard.Count == 2, a, b);
    }
}
