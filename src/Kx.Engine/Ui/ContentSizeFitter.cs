using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

public enum FitMode
{
    /// <summary>The size stays as set.</summary>
    Unconstrained,
    /// <summary>The size follows the content's preferred size (layout group or text on the same object).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its own element to its content, before the element is placed in each layout walk: a scroll view's content
/// with a vertical layout group grows with its items. The preferred height is computed for the element's current
/// width.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, ISizesItself
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    /// <summary>Applies the fit for the given parent rect (canvas units).</summary>
    public void FitSize(Rect parentRect)
    {
        if (Get<RectLayout>() is not { } r)
        {
            return;
        }

        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutGroup.PreferredOf(r, float.PositiveInfinity).x;
            r.sizeDelta = new Vector2(w - (r.anchorMax.x - r.anchorMin.x) * parentRect.width, r.sizeDelta.y);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float width = r.ComputeRect(parentRect).width;
            float h = LayoutGroup.PreferredOf(r, width).y;
            r.sizeDelta = new Vector2(r.sizeDelta.x, h - (r.anchorMax.y - r.anchorMin.y) * parentRect.height);
        }
    }
}
