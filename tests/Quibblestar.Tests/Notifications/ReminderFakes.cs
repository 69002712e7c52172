using Quibblestar.Platform.Notifications;

namespace Quibblestar.Tests.Notifications;

/// <summary>A wall clock that moves only when the test moves it, in a time zone of its choosing.</summary>
public sealed class FakeWallClock : TimeProvider
{
    private readonly TimeZoneInfo _zone;

    public FakeWallClock(DateTimeOffset localNow)
    {
        _zone = TimeZoneInfo.CreateCustomTimeZone("test" + localNow.Offset, localNow.Offset, "test", "test");
        UtcNow = localNow.ToUniversalTime();
    }

    public DateTimeOffset UtcNow { get; set; }

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>A reminder center that records what the game asks of it and clicks on the test's word.</summary>
public sealed class RecordingCenter : IReminderCenter
{
    public List<ReminderNotice> Shown { get; } = new();
    public List<IReadOnlyList<ReminderNotice>> HandedOver { get; } = new();
    public int Cancels { get; private set; }

    public void Show(ReminderNotice notice) => Shown.Add(notice);
    public void HandOver(IReadOnlyList<ReminderNotice> notices) => HandedOver.Add(notices.ToList());
    public void CancelAll() => Cancels++;

    public event Action<string>? Clicked;

    public void Click(string payload) => Clicked?.Invoke(payload);

    public void Dispose() { }
}

/// <summary>Draws the same index every time, so a test knows which challenger and game a challenge names.</summary>
public sealed class FixedRandom : Random
{
    private readonly int _index;
    public FixedRandom(int index) => _index = index;
    public override int Next(int minValue, int maxValue) => Math.Clamp(_index, minValue, maxValue - 1);
}
