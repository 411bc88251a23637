using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Base of every UI element that draws: a colour and whether the pointer can hit it. Drawn by its canvas in
/// hierarchy order inside its object's rect (see <see cref="RectLayout"/>). A control (button, toggle, …) tints its
/// target graphic by its state; the tint multiplies <see cref="color"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour (and alpha) of what is drawn; multiplied with the control state tint.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Whether pointer ray casts hit this element (and so reach the handlers above it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Tint from the control that uses this graphic (white when none).</summary>
    internal Color StateTint = Color.white;

    /// <summary>The colour to draw with: <see cref="color"/> times the state tint.</summary>
    protected Color DrawColor => color * StateTint;

    /// <summary>The element's rect in screen pixels (its object's rect in its canvas times the canvas scale).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = UiTree.RectOf(sceneObject);
            float s = UiTree.LayerOf(sceneObject)?.ScaleFactor ?? 1f;
            return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        }
    }

    /// <summary>Draws the element into its rect; g works in canvas units.</summary>
    protected internal abstract void Paint(IGraphics g, Rect rect);
}
