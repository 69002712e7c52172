using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>
/// Sizes its sprite to the screen at 100 pixels per world unit. The world camera always shows 10
/// units from bottom to top, so the object is also scaled by 10 / (height / 100): the backdrop then
/// fills the screen at any resolution.
/// </summary>
public sealed class Background : Component
{
    protected override void OnEnable()
    {
        World.Screen.Resized += Fit;
        Fit();
    }

    protected override void OnDisable() => World.Screen.Resized -= Fit;

    private void Fit()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        sprite.size = new Vector2(World.Screen.Width / 100f, World.Screen.Height / 100f);
        var fit = Canvas.WorldHeight / (World.Screen.Height / 100f);
        Transform.LocalScale = new Vector3(fit, fit, 1);
    }
}
