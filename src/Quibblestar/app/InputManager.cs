using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// The global input gate. Every button first checks <see cref="isTouchAvailable"/>, then closes
/// the gate for a moment, so one tap cannot act twice and a second button cannot act meanwhile.
/// </summary>
public sealed class InputManager : Component
{
    public static InputManager? instance;

    /// <summary>Input is accepted. Process-wide; scene changes do not reset it.</summary>
    public static bool isTouchAvailable = true;

    private Sequence? _reenable;

    private const string ReenableName = "EnableTouchAfterDelay";

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    /// <summary>Closes the gate now and opens it <paramref name="delay"/> real-time seconds later; a later call replaces the pending reopening.</summary>
    public void DisableTouchForDelay(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            // Without a live gate nothing could reopen input, so it is not closed at all.
            World.Log.WarnOnce("input-gate-inactive", "The input gate is not active; input stays open.");
            return;
        }
        isTouchAvailable = false;
        StopSequence(_reenable);
        _reenable = StartSequence(EnableTouchAfterDelay(World.Clock.RealTime + delay), ReenableName);
    }

    /// <summary>Opens the gate at once; screens call it when they close.</summary>
    public void EnableTouch()
    {
        StopSequence(_reenable);
        _reenable = null;
        isTouchAvailable = true;
    }

    private IEnumerator EnableTouchAfterDelay(double end)
    {
        // Always at least one frame: a zero delay still swallows the rest of this frame's taps.
        do yield return Wait.NextFrame;
        while (end > World.Clock.RealTime);
        isTouchAvailable = true;
        _reenable = null;
    }

    protected override void OnDisable()
    {
        // The pending reopening dies with this component; leaving the gate shut would lock every
        // button of the game (a settings reset destroys the gate right after its button closed it).
        if (_reenable != null)
        {
            _reenable = null;
            isTouchAvailable = true;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        isTouchAvailable = true;
    }
}
