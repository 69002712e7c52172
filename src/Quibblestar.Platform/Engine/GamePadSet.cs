namespace Quibblestar.Platform.Engine;

/// <summary>
/// The connected gamepads, the player each plays as and the buttons each holds. A pad that
/// connects takes a player slot that a pulled pad left (so a pad plugged back in mid-match
/// plays on as the player it was), else the first slot no pad holds; with both slots held it
/// takes none.
/// </summary>
internal sealed class GamePadSet
{
    private sealed class Pad(int index, string name, PlayerSlot? slot)
    {
        public int Index { get; } = index;
        public string Name { get; set; } = name;
        public PlayerSlot? Slot { get; set; } = slot;
        public HashSet<PadButton> Held { get; } = new();
        public GamePadInfo Info => new(Index, Name, Slot);
    }

    private static readonly PlayerSlot[] Slots = Enum.GetValues<PlayerSlot>();
    private readonly List<Pad> _pads = new();
    private readonly List<PlayerSlot> _vacated = new();

    /// <summary>The connected pads, in the order they connected.</summary>
    public IReadOnlyList<GamePadInfo> Infos => _pads.Select(p => p.Info).ToList();

    public GamePadInfo? Find(int index) => Get(index)?.Info;

    public GamePadInfo? OfSlot(PlayerSlot slot) => _pads.FirstOrDefault(p => p.Slot == slot)?.Info;

    private Pad? Get(int index) => _pads.Find(p => p.Index == index);

    private bool Taken(PlayerSlot slot) => _pads.Any(p => p.Slot == slot);

    /// <summary>Adds the pad; null when it is already connected (its name is brought up to date).</summary>
    public GamePadInfo? Connect(int index, string name)
    {
        if (Get(index) is { } known)
        {
            known.Name = name;
            return null;
        }
        PlayerSlot? slot = _vacated.Where(s => !Taken(s)).Order().Cast<PlayerSlot?>().FirstOrDefault()
            ?? Slots.Where(s => !Taken(s)).Cast<PlayerSlot?>().FirstOrDefault();
        if (slot is { } s) _vacated.Remove(s);
        var pad = new Pad(index, name, slot);
        _pads.Add(pad);
        return pad.Info;
    }

    /// <summary>Removes the pad; returns what it was and the buttons it still held, or null when it was not connected.</summary>
    public (GamePadInfo Info, PadButton[] Held)? Disconnect(int index)
    {
        if (Get(index) is not { } pad) return null;
        _pads.Remove(pad);
        if (pad.Slot is { } slot && !_vacated.Contains(slot)) _vacated.Add(slot);
        return (pad.Info, pad.Held.ToArray());
    }

    /// <summary>Notes a button going down or up; false when the pad is unknown or the button already was so.</summary>
    public bool SetButton(int index, PadButton button, bool down, out PlayerSlot? slot)
    {
        slot = null;
        if (button == PadButton.None || Get(index) is not { } pad) return false;
        slot = pad.Slot;
        return down ? pad.Held.Add(button) : pad.Held.Remove(button);
    }

    /// <summary>True while some pad holds a button that stands for <paramref name="key"/>.</summary>
    public bool Holds(Key key)
    {
        foreach (var p in _pads)
            foreach (var b in p.Held)
                if (InputState.MenuKeyOf(b) == key) return true;
        return false;
    }

    /// <summary>Moves the pad to <paramref name="slot"/> (null: no player); a pad that held that slot takes the moved pad's old one.</summary>
    public bool Assign(int index, PlayerSlot? slot)
    {
        if (Get(index) is not { } pad) return false;
        if (slot is { } s)
        {
            if (_pads.Find(p => p.Slot == s && p != pad) is { } other) other.Slot = pad.Slot;
            _vacated.Remove(s);
        }
        pad.Slot = slot;
        return true;
    }
}
