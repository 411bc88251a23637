using Kx.Engine.Maths;

namespace Kx.Engine.Ui;

/// <summary>
/// Lines children up left to right, <see cref="spacing"/> apart. Controlling width gives each child its preferred
/// width; controlling height makes each child as tall as the space.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    public override void Arrange(Rect rect)
    {
        var inner = padding.Inset(rect);
        var kids = Children();
        Span<Vector2> sizes = kids.Count <= 256 ? stackalloc Vector2[kids.Count] : new Vector2[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float w = childControlWidth ? PreferredOf(k, float.PositiveInfinity).x : CurrentSize(k).x;
            float h = childControlHeight ? inner.height : CurrentSize(k).y;
            sizes[i] = new Vector2(w, h);
        }
        PlaceInLine(rect, kids, sizes, spacing, vertical: false);
    }

    public override Vector2 PreferredSize(float widthHint)
    {
        var kids = Children();
        float w = 0, h = 0;
        foreach (var k in kids)
        {
            var p = PreferredOf(k, float.PositiveInfinity);
            w += childControlWidth ? p.x : CurrentSize(k).x;
            h = MathF.Max(h, childControlHeight ? p.y : CurrentSize(k).y);
        }
        if (kids.Count > 1)
        {
            w += spacing * (kids.Count - 1);
        }

        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }
}
