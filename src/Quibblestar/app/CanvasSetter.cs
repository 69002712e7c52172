using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>On a portrait or square screen, makes its canvas scaler match the height.</summary>
public sealed class CanvasSetter : Component
{
    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        if (scaler == null || w <= 0) return;
        // Whole-number division: only a screen at least as tall as it is wide counts.
        if (h / w >= 1) scaler.matchWidthOrHeight = 1f;
    }
}
