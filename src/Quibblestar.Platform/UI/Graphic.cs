using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;

namespace Quibblestar.Platform.UI;

/// <summary>Base of the UI pieces that draw into their rectangle and can receive taps.</summary>
public abstract class Graphic : Component, IRenderable
{
    public Color color = Color.White;

    /// <summary>When true, taps on this graphic reach the handlers above it.</summary>
    public bool raycastTarget = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent(new RectTransform(), runMoments: false);
    }

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => color.A / 255f;
        set => color = new Color(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255));
    }

    public abstract void Draw(DrawContext context, float alpha);

    /// <summary>The colour with the inherited alpha applied, premultiplied for drawing.</summary>
    protected Color Tint(float alpha) => color * (alpha);
}
