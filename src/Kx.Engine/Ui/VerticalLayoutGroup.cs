using Kx.Engine.Maths;

namespace Kx.Engine.Ui;

/// <summary>
/// Stacks children top to bottom, <see cref="spacing"/> apart. Controlling width makes each child as wide as the
/// space; controlling height gives each child its preferred height (texts their wrapped height, groups theirs).
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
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
            float w = childControlWidth ? inner.width : CurrentSize(k).x;
            float h = childControlHeight ? PreferredOf(k, w).y : CurrentSize(k).y;
            sizes[i] = new Vector2(w, h);
        }
        PlaceInLine(rect, kids, sizes, spacing, vertical: true);
    }

    public override Vector2 PreferredSize(float widthHint)
    {
        var kids = Children();
        float innerW = widthHint - padding.horizontal;
        float w = 0, h = 0;
        foreach (var k in kids)
        {
            var p = childControlHeight || childControlWidth ? PreferredOf(k,
                childControlWidth ? innerW : CurrentSize(k).x) : CurrentSize(k);
            w = MathF.Max(w, childControlWidth ? p.x : CurrentSize(k).x);
            h += childControlHeight ? p.y : CurrentSize(k).y;
        }
        if (kids.Count > 1)
        {
            h += spacing * (kids.Count - 1);
        }

        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }
}
