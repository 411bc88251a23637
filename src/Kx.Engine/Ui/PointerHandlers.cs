using Kx.Engine.Maths;
using Kx.Engine.Platform;

namespace Kx.Engine.Ui;

/// <summary>
/// The pointer as the event system reports it to handlers. Positions and deltas are screen pixels (y down); use
/// <see cref="Canvas.ScreenToCanvas"/> for canvas units. One instance is reused for every event: read it during the
/// call, don't keep it.
/// </summary>
public sealed class PointerInfo
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the button went down, in pixels.</summary>
    public Vector2 pressPosition { get; internal set; }
}

/// <summary>Receives the pointer going over and leaving the element (or one of its children).</summary>
public interface IHoverHandler
{
    public void OnPointerEnter(PointerInfo pointer);
    public void OnPointerExit(PointerInfo pointer);
}

/// <summary>Receives the left button going down on the element and coming up again (wherever the pointer is then).</summary>
public interface IPressHandler
{
    public void OnPointerPress(PointerInfo pointer);
    public void OnPointerRelease(PointerInfo pointer);
}

/// <summary>Receives a click: press and release over the element, with no drag taken by another element in between.</summary>
public interface IClickHandler
{
    public void OnPointerClick(PointerInfo pointer);
}

/// <summary>Receives drags that start on the element once the pointer has moved past the drag threshold.</summary>
public interface IDragHandler
{
    public void OnBeginDrag(PointerInfo pointer);
    public void OnDrag(PointerInfo pointer);
    public void OnEndDrag(PointerInfo pointer);
}

/// <summary>Receives wheel movement over the element; delta is in notches, positive = away from the user (scroll up).</summary>
public interface IWheelHandler
{
    public void OnWheel(float delta);
}

/// <summary>An element that takes keyboard focus when pressed (input fields). Only one element has focus at a time.</summary>
public interface IFocusHandler
{
    public void OnFocus();
    public void OnBlur();
    /// <summary>Called every frame while focused, with the frame's keys and typed characters.</summary>
    public void OnKeys(Input input);
}
