using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// The match's typed channel for the games' own messages over the shared session, one per match.
/// A piece listens once (say when it wakes); its handler hears the other copy's messages while
/// the piece is active and the match screen is open, and never after. Sending reaches the other
/// copy only when the opponent plays from there: in a bot match nothing is sent.
/// </summary>
public sealed class MatchChannel
{
    private readonly MatchContext match;
    private readonly List<Listener> listeners = new();
    private bool open;

    internal MatchChannel(MatchContext match) => this.match = match;

    private sealed class Listener
    {
        public required Component Owner;
        public required Func<Action> Attach;
        public Action? Detach;
    }

    /// <summary>Sends <paramref name="value"/> to the other copy; nothing in a match without one.</summary>
    public void Send<T>(MatchMessage<T> message, T value)
    {
        if (!match.IsOnline) return;
        message.Send(match.Session, value);
    }

    /// <summary><paramref name="handler"/> hears <paramref name="message"/> while <paramref name="owner"/> is active, for the rest of the match.</summary>
    public void Listen<T>(Component owner, MatchMessage<T> message, Action<T> handler)
    {
        var listener = new Listener
        {
            Owner = owner,
            Attach = () => message.Attach(value =>
            {
                if (owner.IsActiveAndEnabled) handler(value);
            }),
        };
        listeners.Add(listener);
        if (open) listener.Detach = listener.Attach();
    }

    /// <summary>The match screen opened: the listeners start hearing.</summary>
    internal void Open()
    {
        if (open) return;
        open = true;
        foreach (var l in listeners) l.Detach ??= l.Attach();
    }

    /// <summary>The match screen went: nothing hears any more.</summary>
    internal void Close()
    {
        open = false;
        foreach (var l in listeners)
        {
            l.Detach?.Invoke();
            l.Detach = null;
        }
        listeners.RemoveAll(l => !l.Owner.IsAlive);
    }
}
