using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Clips everything below its object (children, grandchildren) to the object's rect, in drawing and in ray casts:
/// a scroll view's viewport has one. Masks nest; the visible area is their intersection.
/// </summary>
public sealed class RectMask : Behaviour { }
