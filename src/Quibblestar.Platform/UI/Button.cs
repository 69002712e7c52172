using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// A tappable control. A tap (press and release over the button) calls <see cref="onClick"/>
/// and the <see cref="Clicked"/> event. While held, its graphic is tinted darker.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _held;

    public bool interactable = true;

    /// <summary>The graphic tinted while pressed; the object's own one when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>The method called on a tap, set by the template ("MainScreen.OnPlayPressed").</summary>
    public ClickBinding? onClick;

    public Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    public event Action? Clicked;

    private Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        _held = false;
        Refresh();
    }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; Refresh(); }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable) return;
        _held = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _held = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        Press();
    }

    /// <summary>Acts as if tapped (used by tests and by keyboard shortcuts).</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick?.Invoke(this);
        Clicked?.Invoke();
    }

    /// <summary>Opacity of the whole button, label and icon included, while it cannot be pressed.</summary>
    public float disabledAlpha = 0.55f;

    private Color? _baseColor;
    private CanvasGroup? _fade;

    private void Refresh()
    {
        // The tint alone leaves a white label bright: a button that cannot be pressed fades
        // whole, through a group of its own (one the template gave it is left to its owner).
        if (!interactable && _fade == null && GetComponent<CanvasGroup>() == null) _fade = GameObject.AddComponent<CanvasGroup>();
        if (_fade != null) _fade.alpha = interactable ? 1f : disabledAlpha;
        var g = Target;
        if (g == null) return;
        _baseColor ??= g.color;
        var c = _baseColor.Value;
        var tint = !interactable ? disabledTint : _held ? pressedTint : Color.White;
        g.color = new Color(c.ToVector4() * tint.ToVector4());
    }
}
