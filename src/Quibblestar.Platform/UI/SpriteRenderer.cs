using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.UI;

/// <summary>A sprite drawn in world units, centred on its object (game pieces, backgrounds).</summary>
public sealed class SpriteRenderer : Component, IRenderable
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>On a root object: roots with a lower order are drawn first (a backdrop uses a negative one).</summary>
    public int sortingOrder;

    public bool flipX;
    public bool flipY;

    /// <summary>When set, the drawn size in world units; otherwise the sprite's own size.</summary>
    public Vector2? size;

    /// <summary>Pivot as a fraction of the sprite (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 DrawnSize => size ?? sprite?.WorldSize ?? Vector2.Zero;

    public void Draw(DrawContext context, float alpha)
    {
        if (sprite == null) return;
        var s = DrawnSize;
        var tint = color * alpha;
        if (tint.A == 0) return;
        var rect = new UI.RectangleF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        var world = Transform.WorldMatrix;
        if (flipX || flipY)
            world = Matrix.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1, 1) * world;
        context.Quad(sprite, world, rect, new Rectangle(0, 0, sprite.Width, sprite.Height), tint);
    }
}
