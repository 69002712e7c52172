using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the screen in canvas units, centred on the world
/// origin, and its scale maps canvas units onto the world camera (10 world units from bottom to
/// top of the screen), so UI and game pieces share one space.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>World units the camera shows from the bottom to the top of the screen.</summary>
    public const float WorldHeight = 10f;

    private Vector2 _size = new(640, 1136);

    /// <summary>Canvases with a higher order are drawn over lower ones and get taps first.</summary>
    public int sortingOrder;

    public Vector2 CanvasSize => _size;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponent<RectTransform>() == null;

    internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent(new RectTransform(), runMoments: false);
    }

    protected override void Awake()
    {
        World.Screen.Resized += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => World.Screen.Resized -= Refresh;

    protected override void LateUpdate() => Refresh();

    /// <summary>Recomputes the canvas size and scale from the screen and the scaler.</summary>
    public void Refresh()
    {
        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ComputeScaleFactor(screen) ?? 1f;
        var size = screen / ScaleFactor;
        var worldPerUnit = ScaleFactor * WorldHeight / screen.Y;
        Transform.LocalScale = new Vector3(worldPerUnit, worldPerUnit, 1);
        if (size != _size)
        {
            _size = size;
            GetComponent<RectTransform>()?.Apply();
        }
        if (IsRootCanvas) Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>
/// Scales a canvas so a layout made for the reference resolution fits any screen: the scale
/// blends, on a logarithmic scale, between matching the width (0) and the height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(640, 1136);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 1f;

    protected override void OnEnable() => GetComponent<Canvas>()?.Refresh();

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        var w = MathF.Log2(screen.X / referenceResolution.X);
        var h = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Multiplies the alpha of everything below it, and can make its part of the tree ignore taps.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips drawing and taps of its children to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
}
