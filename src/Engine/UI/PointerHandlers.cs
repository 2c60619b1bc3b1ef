using System.Numerics;

namespace Bloomline.Engine;

/// <summary>Where the pointer is and how it moved, handed to UI handlers.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    public bool Dragging;
}

/// <summary>Receives a press on the element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Receives the release of a press that began on the element.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Receives a press and release on the element without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Receives pointer movement while a press that began on the element is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Receives the mouse wheel over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
