using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>Sizes its sprite to the screen at 100 pixels per world unit, so the background fills it.</summary>
public sealed class Background : Component
{
    protected override void OnEnable()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        sprite.size = new Vector2(World.Screen.Width / 100f, World.Screen.Height / 100f);
    }
}
