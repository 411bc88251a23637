using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// A screen-space layer of UI drawn over the world. It fills the screen and draws its subtree in hierarchy order
/// (parent before children, siblings in order), so what comes later is on top. Canvases draw by
/// <see cref="sortingOrder"/> (higher on top; ties by creation). A canvas inside another one is part of the outer
/// layer unless <see cref="overrideSorting"/> makes it a layer of its own. Layout (layout groups, size fitters,
/// scroll clamping) runs during the same walk, just before each object's children are placed.
/// Canvas units are pixels divided by <see cref="ScaleFactor"/> (set by a <see cref="CanvasScaler"/> when present).
/// The first enabled canvas creates the world's <see cref="EventSystem"/>.
/// </summary>
public sealed class Canvas : Behaviour, IScreenLayer
{
    private CanvasPainter? painter;

    /// <summary>Draw order among canvases; higher draws later (on top) and is hit first.</summary>
    public int sortingOrder { get; set; }
    /// <summary>For a canvas inside another canvas: draw as a layer of its own with its own sorting order.</summary>
    public bool overrideSorting { get; set; }
    /// <summary>Pixels per canvas unit when there is no <see cref="CanvasScaler"/>; must be &gt; 0.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Another canvas whose scale this one copies (the dropdown list's overlay follows its dropdown's canvas).</summary>
    internal Canvas? ScaleSource;

    /// <summary>True when this canvas draws as its own layer (a root canvas or one with <see cref="overrideSorting"/>).</summary>
    public bool IsOwnLayer => overrideSorting || transform.parent is null || transform.parent.sceneObject.GetInParent<Canvas>() is null;

    /// <summary>Pixels per canvas unit in effect now.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleSource is { IsGone: false } src)
            {
                return src.ScaleFactor;
            }

            if (!IsTopmost)
            {
                return transform.parent!.sceneObject.GetInParent<Canvas>()!.ScaleFactor;
            }

            var d = World.Current.Display;
            if (Get<CanvasScaler>() is { IsActiveAndEnabled: true } s)
            {
                return s.FactorFor(d.Width, d.Height);
            }

            return scaleFactor > 0 ? scaleFactor : 1f;
        }
    }

    /// <summary>The canvas's own rect in canvas units: the whole screen, or for a nested layer, its place in the parent.</summary>
    public Rect RootRect
    {
        get
        {
            if (transform.parent is not null && !IsTopmost)
            {
                var parentRect = UiTree.RectOf(transform.parent.sceneObject);
                return Get<RectLayout>() is { } r ? r.ComputeRect(parentRect) : parentRect;
            }
            var d = World.Current.Display;
            float s = ScaleFactor;
            return new Rect(0, 0, d.Width / s, d.Height / s);
        }
    }

    private bool IsTopmost => transform.parent is null || transform.parent.sceneObject.GetInParent<Canvas>() is null;

    /// <summary>Maps a screen point (pixels) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    int IScreenLayer.ScreenOrder => sortingOrder;
    bool IScreenLayer.IsVisible => IsActiveAndEnabled && IsOwnLayer;

    protected internal override void OnEnable() => EventSystem.Ensure().Register(this);
    protected internal override void OnDisable() => EventSystem.CurrentOrNull?.Unregister(this);

    void IScreenLayer.DrawScreen(IGraphics g)
    {
        painter ??= new CanvasPainter();
        painter.Begin(g, ScaleFactor);
        Walk(painter, null);
    }

    /// <summary>Lays out the subtree and lists its ray-cast targets in draw order with their visible (clipped) rects.</summary>
    internal void CollectTargets(List<UiHit> into) => Walk(null, into);

    private void Walk(IGraphics? g, List<UiHit>? hits)
    {
        var rect = RootRect;
        Visit(sceneObject, rect, rect, g, hits);
    }

    private static void Visit(SceneObject o, Rect rect, Rect clip, IGraphics? g, List<UiHit>? hits)
    {
        if (o.Get<RectLayout>() is { } layout)
        {
            layout.LastRect = rect;
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IArrangesChildren a && UiTree.IsLive(comps[i]))
            {
                a.Arrange(rect);
            }
        }

        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && gr.IsActiveAndEnabled)
            {
                if (g is not null)
                {
                    gr.Paint(g, rect);
                }

                if (hits is not null && gr.raycastTarget)
                {
                    var visible = rect.Intersect(clip);
                    if (visible.width > 0 && visible.height > 0)
                    {
                        hits.Add(new UiHit(gr, visible));
                    }
                }
            }
            else if (c is RectMask m && m.IsActiveAndEnabled && !masked)
            {
                masked = true;
                clip = clip.Intersect(rect);
                g?.PushClip(rect);
            }
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].sceneObject;
            if (!child.activeInHierarchy || child.IsGone)
            {
                continue;
            }

            if (child.Get<Canvas>() is { overrideSorting: true })
            {
                continue; // drawn as its own layer
            }

            foreach (var c in child.Components)
            {
                if (c is ISizesItself s && UiTree.IsLive(c))
                {
                    s.FitSize(rect);
                }
            }

            var childRect = child.Get<RectLayout>() is { } r ? r.ComputeRect(rect) : rect;
            Visit(child, childRect, clip, g, hits);
        }
        if (g is not null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IPaintsOverChildren p && UiTree.IsLive(comps[i]))
                {
                    p.PaintOverChildren(g, rect);
                }
            }
        }

        if (masked)
        {
            g?.PopClip();
        }
    }
}

/// <summary>A ray-cast target and the part of its rect that is visible (canvas units).</summary>
internal readonly record struct UiHit(Graphic Graphic, Rect Visible);

/// <summary>Components that place their children (layout groups) or clamp content (scroll views) before children are visited.</summary>
internal interface IArrangesChildren
{
    public void Arrange(Rect rect);
}

/// <summary>Components that set their own element's size from their content before its rect is computed.</summary>
internal interface ISizesItself
{
    public void FitSize(Rect parentRect);
}

/// <summary>Components that draw over their object's children (an input field's caret and selection).</summary>
internal interface IPaintsOverChildren
{
    public void PaintOverChildren(IGraphics g, Rect rect);
}
