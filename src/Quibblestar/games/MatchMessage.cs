namespace Quibblestar.Games;

/// <summary>
/// One of a game's own match messages, typed: its name on the wire, how it is sent over the
/// shared session, and the hub's event that raises it on the receiving copy. The catalogue is
/// <see cref="GameMessages"/>; a game sends and listens through its <see cref="MatchChannel"/>.
/// </summary>
public sealed class MatchMessage<T>
{
    private readonly Action<IMatchSession, T> send;
    private readonly Func<Action<T>, Action> attach;

    /// <param name="name">The remote call's name on the wire.</param>
    /// <param name="send">Sends a value to the other copy.</param>
    /// <param name="attach">Subscribes a handler to the receiving event; returns what unsubscribes it.</param>
    public MatchMessage(string name, Action<IMatchSession, T> send, Func<Action<T>, Action> attach)
    {
        Name = name;
        this.send = send;
        this.attach = attach;
    }

    public string Name { get; }

    internal void Send(IMatchSession session, T value) => send(session, value);

    internal Action Attach(Action<T> handler) => attach(handler);

    public override string ToString() => Name;
}
