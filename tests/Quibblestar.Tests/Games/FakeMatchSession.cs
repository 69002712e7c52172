using Quibblestar.Games;

namespace Quibblestar.Tests.Games;

/// <summary>A room as one copy of the game sees it: a shared clock the test sets, the master role, the "StartTime" property and what was sent.</summary>
public sealed class FakeMatchSession : IMatchSession
{
    /// <summary>
    /// Called on each read of ServerTime, so it can follow a running clock; until a test sets it,
    /// the shared time stays at 0.
    /// </summary>
    public Func<double> Clock { get; set; } = () => 0;
    public double ServerTime => Clock();
    public bool IsMasterClient { get; set; }
    public int LocalActorNumber { get; set; } = 1;
    public bool InRoom { get; set; } = true;
    public int BufferClears { get; private set; }
    public void ClearBufferedCalls() => BufferClears++;

    /// <summary>
    /// Null means the room has no start time yet. It is an object so that a test can put in a value
    /// of another type than the double that is published.
    /// </summary>
    public object? StartTimeProperty { get; set; }
    public List<double> Published { get; } = new();
    public List<float> CarPositions { get; } = new();
    public List<double> CompleteTimes { get; } = new();
    public List<(int Count, bool IsMaster)> FlipCounts { get; } = new();
    public int Disconnects { get; private set; }

    /// <summary>Raised after the master's publish, as the service echoes the change to every member.</summary>
    public event Action? StartTimeChanged;

    public void PublishStartTime(double startTime)
    {
        Published.Add(startTime);
        // Stored before the event is raised, so a handler that calls TryGetStartTime already finds
        // the new value.
        StartTimeProperty = startTime;
        StartTimeChanged?.Invoke();
    }

    public bool TryGetStartTime(out object? value)
    {
        value = StartTimeProperty;
        return value != null;
    }

    public void SendCarPosition(float yPos) => CarPositions.Add(yPos);
    public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) => FlipCounts.Add((m_TotalRightFlip, isMaster));
    public void SendGameCompleteTime(double completionTime) => CompleteTimes.Add(completionTime);
    public void Disconnect() => Disconnects++;
}
