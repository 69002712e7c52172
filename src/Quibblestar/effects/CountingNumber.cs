namespace Quibblestar.Effects;

/// <summary>
/// A whole number shown on screen that runs to a new value instead of jumping: each change starts
/// from the figure shown at that moment and eases out into the new value, so changes that follow
/// each other quickly still end on the last value exactly. It only describes what is shown; the
/// value it counts to is kept elsewhere.
/// </summary>
public sealed class CountingNumber
{
    /// <summary>Seconds a change takes to count through.</summary>
    public const float DefaultSeconds = 0.8f;

    private double _from;
    private double _elapsed;
    private float _duration;

    /// <summary>The value the count ends on.</summary>
    public long Target { get; private set; }

    /// <summary>The figure to show now.</summary>
    public long Shown { get; private set; }

    public bool IsCounting { get; private set; }

    /// <summary>Shows <paramref name="value"/> at once and stops any count.</summary>
    public void Jump(long value)
    {
        Target = Shown = value;
        IsCounting = false;
    }

    /// <summary>Counts from the figure shown now to <paramref name="value"/> over <paramref name="seconds"/>.</summary>
    public void CountTo(long value, float seconds = DefaultSeconds)
    {
        if (value == Shown || seconds <= 0)
        {
            Jump(value);
            return;
        }
        _from = Shown;
        Target = value;
        _elapsed = 0;
        _duration = seconds;
        IsCounting = true;
    }

    /// <summary>Moves the count on by <paramref name="seconds"/>; true when the shown figure changed.</summary>
    public bool Advance(float seconds)
    {
        if (!IsCounting) return false;
        _elapsed += Math.Max(0f, seconds);
        var before = Shown;
        if (_elapsed >= _duration)
        {
            Shown = Target;
            IsCounting = false;
        }
        else
        {
            // Ease out (cubic): the figure runs fast at first and settles into its end.
            var t = 1 - _elapsed / _duration;
            var eased = 1 - t * t * t;
            Shown = (long)Math.Round(_from + (Target - _from) * eased);
        }
        return Shown != before;
    }
}
