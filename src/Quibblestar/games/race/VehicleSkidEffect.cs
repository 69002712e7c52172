/*
 * Pins one end of a line at the object's starting position and moves the other to the parent's
 * height on each update, keeping the starting X so the line stays vertical.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;

namespace Quibblestar.Games.Race;

/// <summary>The skid line behind a car: straight from where the car started up to the car.</summary>
public sealed class VehicleSkidEffect : Component
{
    public LineRenderer? thisLineRenderer;
    public Transform? parentTrasnform;
    public Vector3 initialPos;

    protected override void Start()
    {
        initialPos = Transform.Position;
        thisLineRenderer ??= GetComponent<LineRenderer>();
        thisLineRenderer?.SetPosition(0, new Vector3(initialPos.X, initialPos.Y, 0));
        parentTrasnform = Transform.Parent;
        // Comes last because it reads the fields set above; without a parent, point 1 is left as
        // it was.
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (parentTrasnform != null) thisLineRenderer?.SetPosition(1, new Vector3(initialPos.X, parentTrasnform.Position.Y, 0));
    }
}
