using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Rendering;

/// <summary>A straight strip of a sprite from point 0 to point 1, in world units, the sprite's height stretched along it.</summary>
public sealed class LineRenderer : Component, IRenderable
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Width of the strip in world units.</summary>
    public float width = 0.5f;

    private Vector3 _p0;
    private Vector3 _p1;

    public int positionCount => 2;

    public void SetPosition(int index, Vector3 position)
    {
        if (index == 0) _p0 = position;
        else if (index == 1) _p1 = position;
        else throw new ArgumentOutOfRangeException(nameof(index), index, "A line has points 0 and 1.");
    }

    public Vector3 GetPosition(int index) => index == 0 ? _p0 : _p1;

    public void Draw(DrawContext context, float alpha)
    {
        if (sprite == null) return;
        var d = new Vector2(_p1.X - _p0.X, _p1.Y - _p0.Y);
        var length = d.Length();
        var tint = color * alpha;
        if (length < 1e-4f || tint.A == 0) return;
        // The strip's local y runs along the line.
        var angle = MathF.Atan2(d.Y, d.X) - MathF.PI / 2;
        var world = Matrix.CreateRotationZ(angle) * Matrix.CreateTranslation(_p0.X, _p0.Y, 0);
        context.Quad(sprite, world, new RectangleF(-width / 2, 0, width, length), new Rectangle(0, 0, sprite.Width, sprite.Height), tint);
    }
}
