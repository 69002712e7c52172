using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;
using Quibblestar.Server.Cluster;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Tests;

/// <summary>
/// A room's state has one way in, its gate: while another thread is inside, every operation of the
/// room waits there, and what it does (its answer, its events) comes only once it got in.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomGateTests
{
    private const string AtOnce = "a remote call run at once on the hub's thread";

    private readonly RoomServiceFixture _service;

    public RoomGateTests(RoomServiceFixture service) => _service = service;

    /// <summary>Every operation of the room's grain, found from its interface (a new one is in here too), and the call run at once.</summary>
    public static TheoryData<string> Operations()
    {
        var data = new TheoryData<string> { AtOnce };
        foreach (var m in typeof(IRoomGrain).GetMethods()) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Every_way_into_a_room_waits_at_its_gate_while_another_is_inside(string operation)
    {
        var room = "room-" + Guid.NewGuid().ToString("N");
        await using var a = new TestClient(_service.Address, "a");
        await using var b = new TestClient(_service.Address, "b");
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom(room, new Platform.Multiplayer.RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Client.InRoom, a);
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, a, b);
        var gate = _service.Services.GetRequiredService<LocalRooms>().Find(room)!.Gate;

        Task? answer = null;
        using (var held = new HeldGate(gate))
        {
            var before = gate.Waits;
            if (operation == AtOnce) a.Client.SendRpc(999, "CarPosition", false, 1);
            else answer = Call(operation, room);
            // An operation that went round the gate never waits at it, and this times out.
            await Pump.Until(() => gate.Waits > before, a, b);
            if (answer != null) Assert.False(answer.IsCompleted);
            Assert.Empty(b.Calls);
        }
        if (answer != null) await answer.WaitAsync(TimeSpan.FromSeconds(10));
        else await Pump.Until(() => b.Calls.Count == 1, a, b);
    }

    /// <summary>Calls the room's grain directly, with arguments it refuses or ignores: what counts is that it comes through the gate.</summary>
    private Task Call(string operation, string room)
    {
        var grain = _service.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(room);
        var method = typeof(IRoomGrain).GetMethod(operation)!;
        var args = method.GetParameters().Select(p => p.ParameterType switch
        {
            var t when t == typeof(int) => 0,
            var t when t == typeof(bool) => false,
            var t when t == typeof(string) => "nobody",
            var t when t.IsArray => Array.CreateInstance(t.GetElementType()!, 0),
            var t => Activator.CreateInstance(t),
        }).ToArray();
        return method.Invoke(grain, args) switch
        {
            Task t => t,
            ValueTask<int> v => v.AsTask(),
            var other => throw new InvalidOperationException($"{operation} answers {other?.GetType().Name}"),
        };
    }

    /// <summary>Another thread inside the gate until disposed.</summary>
    private sealed class HeldGate : IDisposable
    {
        private readonly ManualResetEventSlim _inside = new();
        private readonly ManualResetEventSlim _leave = new();
        private readonly Thread _thread;

        public HeldGate(RoomGate gate)
        {
            _thread = new Thread(() =>
            {
                using (gate.Enter())
                {
                    _inside.Set();
                    _leave.Wait();
                }
            }) { IsBackground = true, Name = "inside the room's gate" };
            _thread.Start();
            _inside.Wait();
        }

        public void Dispose()
        {
            _leave.Set();
            _thread.Join();
        }
    }
}
