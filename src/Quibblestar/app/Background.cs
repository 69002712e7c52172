using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>
/// Sizes its sprite to the screen at 100 pixels per world unit. The world camera always shows 10
/// units from bottom to top, so the object is also scaled by 10 / (height / 100): the backdrop then
/// fills the screen at any resolution. While menu motion is on (<see cref="GameSettings.MenuMotion"/>)
/// it drifts slowly on a long, never-repeating-looking loop, drawn a little larger than the screen
/// so its edges never show.
/// </summary>
public sealed class Background : Component
{
    /// <summary>How far the backdrop drifts from its place, in world units (a tenth of the screen height is one unit).</summary>
    public float driftUnits = 0.2f;

    /// <summary>Seconds of one sideways sway; the up-and-down sway takes a third longer, so the two never line up.</summary>
    public float driftPeriod = 12f;

    private Vector3 _home;
    private double _elapsed;
    private bool _drifting;

    protected override void OnEnable()
    {
        _home = Transform.LocalPosition;
        World.Screen.Resized += Fit;
        Fit();
    }

    protected override void OnDisable()
    {
        World.Screen.Resized -= Fit;
        Transform.LocalPosition = _home;
    }

    private void Fit()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        sprite.size = new Vector2(World.Screen.Width / 100f, World.Screen.Height / 100f);
        var fit = Canvas.WorldHeight / (World.Screen.Height / 100f);
        if (GameSettings.MenuMotion && World.Screen.Height > 0)
        {
            // Grown so that the drift's reach stays inside the picture on the narrower side.
            var width = Canvas.WorldHeight * World.Screen.Width / World.Screen.Height;
            fit *= 1f + 2.2f * driftUnits / Math.Min(width, Canvas.WorldHeight);
        }
        Transform.LocalScale = new Vector3(fit, fit, 1);
    }

    protected override void Update()
    {
        if (GameSettings.MenuMotion != _drifting)
        {
            _drifting = GameSettings.MenuMotion;
            Fit();
            if (!_drifting) Transform.LocalPosition = _home;
        }
        if (!_drifting || driftPeriod <= 0) return;
        _elapsed += World.Clock.UnscaledDeltaTime;
        var t = _elapsed * 2 * Math.PI / driftPeriod;
        var offset = new Vector3((float)Math.Sin(t) * driftUnits, (float)Math.Sin(t * 0.75 + 1) * driftUnits * 0.8f, 0);
        Transform.LocalPosition = _home + offset;
    }
}
