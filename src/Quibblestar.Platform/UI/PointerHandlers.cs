using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.UI;

/// <summary>A pointer event as a UI handler sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Canvas coordinates (640 x 1136, origin top left, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The pointer's position in world units.</summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>Movement since the last event in canvas units (y down).</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The handler object that received the press.</summary>
    public Engine.GameObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler to keep the event from going further.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A component that takes typed text while it is selected.</summary>
public interface ISelectableText
{
    void OnSelect();
    void OnDeselect();
    void OnText(string typed);
    void OnKey(Engine.Key key);

    /// <summary>An input method's text being composed, with its cursor (UTF-16 units); empty when the composition ends.</summary>
    void OnComposition(string text, int cursor) { }
}
