using Quibblestar.Platform.Engine;

namespace Quibblestar.Screens;

/// <summary>Turns its object at a steady rate while it is active: the face-off's searching ring.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * World.Clock.DeltaTime;
}
