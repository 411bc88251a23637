using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Base of the components that place their object's active children (those with a <see cref="RectLayout"/>) inside
/// the object's rect less <see cref="padding"/>, every layout walk, before the children are drawn. With
/// <see cref="childControlWidth"/>/<see cref="childControlHeight"/> the group also sets the children's sizes (see
/// each group); otherwise it keeps them. <see cref="childAlignment"/> places the whole block when it is smaller than
/// the space. All sizes are canvas units.
/// </summary>
public abstract class LayoutGroup : Behaviour, IArrangesChildren
{
    private readonly List<RectLayout> kids = new();

    public Padding padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }

    public abstract void Arrange(Rect rect);

    /// <summary>The size the group wants for its children when its width is widthHint.</summary>
    public abstract Vector2 PreferredSize(float widthHint);

    /// <summary>
    /// Places <paramref name="kids"/> with their <paramref name="sizes"/> in a line along one axis (left to right, or
    /// top to bottom when <paramref name="vertical"/>), <paramref name="spacing"/> apart, the line and each child in the
    /// cross direction placed by <see cref="childAlignment"/> inside the padded rect.
    /// </summary>
    protected void PlaceInLine(Rect rect, List<RectLayout> kids, ReadOnlySpan<Vector2> sizes, float spacing, bool vertical)
    {
        var inner = padding.Inset(rect);
        float total = kids.Count > 1 ? spacing * (kids.Count - 1) : 0;
        foreach (var size in sizes)
        {
            total += vertical ? size.y : size.x;
        }

        float along = vertical ? inner.y - rect.y + (inner.height - total) * childAlignment.Y()
            : inner.x - rect.x + (inner.width - total) * childAlignment.X();
        for (int i = 0; i < kids.Count; i++)
        {
            var size = sizes[i];
            if (vertical)
            {
                kids[i].SetRectInParent(inner.x - rect.x + (inner.width - size.x) * childAlignment.X(), along, size.x, size.y);
                along += size.y + spacing;
            }
            else
            {
                kids[i].SetRectInParent(along, inner.y - rect.y + (inner.height - size.y) * childAlignment.Y(), size.x, size.y);
                along += size.x + spacing;
            }
        }
    }

    /// <summary>The active children that take part in layout. The list is reused.</summary>
    protected List<RectLayout> Children()
    {
        kids.Clear();
        foreach (var t in transform.children)
        {
            if (t.sceneObject.activeInHierarchy && t.sceneObject.Get<RectLayout>() is { } r)
            {
                kids.Add(r);
            }
        }

        return kids;
    }

    /// <summary>A child's current size: its size delta when its anchors are together, else its last laid-out size.</summary>
    protected static Vector2 CurrentSize(RectLayout r) =>
        r.anchorMin == r.anchorMax ? r.sizeDelta : r.LastRect.size;

    /// <summary>
    /// The size an element wants: a layout group's preferred size, else a text's preferred size (wrapped to
    /// widthHint), else its current size.
    /// </summary>
    internal static Vector2 PreferredOf(RectLayout r, float widthHint)
    {
        if (r.sceneObject.Get<LayoutGroup>() is { IsActiveAndEnabled: true } g)
        {
            return g.PreferredSize(widthHint);
        }

        if (r.sceneObject.Get<Text>() is { IsActiveAndEnabled: true } t)
        {
            return t.PreferredSize(widthHint);
        }

        return CurrentSize(r);
    }
}
