/*
 * Keeps the drawables registered through Add and Remove in three lists, for renderers, cameras and
 * screen layers, and turns them into one frame per Draw call. Draw takes a drawing target from the
 * world's backend, then filters and sorts the lists into scratch lists, so registration order has
 * no effect on what lies on top. SortedRenderers does this for the renderers and also serves
 * callers outside Draw. The scratch lists are refilled on each pass, and nothing here locks.
 */
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Draws one frame: the screen cleared black (unless a camera's opaque background fills it), every enabled camera by
/// depth, each filling its viewport and drawing the world renderers in sorting order (layer, order, creation); then
/// the screen layers (canvases) by their order.
/// </summary>
internal sealed class FrameDrawer
{
    private readonly World world;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<IScreenLayer> layers = new();
    private readonly List<Renderer> visible = new();
    private readonly List<Camera> liveCameras = new();
    private readonly List<IScreenLayer> liveLayers = new();

    private static readonly Comparison<Renderer> RenderOrder = (a, b) =>
    {
        // Layer position outranks sortingOrder: order 5 in an earlier layer still draws before
        // order 0 in a later one.
        int c = SortingLayers.IndexOf(a.sortingLayerName).CompareTo(SortingLayers.IndexOf(b.sortingLayerName));
        if (c != 0)
        {
            return c;
        }

        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    // List.Sort is not stable: equal orders fall back to creation so canvases never swap between frames.
    private static readonly Comparison<IScreenLayer> LayerOrder = (a, b) =>
    {
        int c = a.ScreenOrder.CompareTo(b.ScreenOrder);
        // A layer that is not a Component counts as creation index 0.
        return c != 0 ? c : ((a as Component)?.CreationIndex ?? 0).CompareTo((b as Component)?.CreationIndex ?? 0);
    };

    public FrameDrawer(World world) => this.world = world;

    public void Add(IDrawable d)
    {
        // The three tests are independent, so an object that fits several kinds joins each
        // matching list; Remove mirrors this.
        if (d is Renderer r)
        {
            renderers.Add(r);
        }

        if (d is Camera c)
        {
            cameras.Add(c);
        }

        if (d is IScreenLayer l)
        {
            layers.Add(l);
        }
    }

    public void Remove(IDrawable d)
    {
        if (d is Renderer r)
        {
            renderers.Remove(r);
        }

        if (d is Camera c)
        {
            cameras.Remove(c);
        }

        if (d is IScreenLayer l)
        {
            layers.Remove(l);
        }
    }

    /// <summary>Renderers that would draw this frame, in draw order (for tests and tools).</summary>
    public IReadOnlyList<Renderer> SortedRenderers()
    {
        // The result is this reused list, not a copy: the next call overwrites it, and a call from
        // inside a renderer's Draw would change the list being iterated.
        visible.Clear();
        foreach (var r in renderers)
        {
            if (r.enabled && !r.IsGone && r.sceneObject.activeInHierarchy)
            {
                visible.Add(r);
            }
        }

        visible.Sort(RenderOrder);
        return visible;
    }

    public void Draw()
    {
        var g = world.Backend.BeginDraw();
        // Returning before the try means EndDraw runs only for a frame that began.
        if (g is null)
        {
            return;
        }

        try
        {
            liveCameras.Clear();
            bool covered = false;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                liveCameras.Add(c);
                // One camera must cover the screen alone: two opaque half-width viewports (xMax
                // 0.5 and x 0.5) both fail the test, so black is still cleared first.
                covered |= c.backgroundColor.a >= 1 && c.viewport.x <= 0 && c.viewport.y <= 0 && c.viewport.xMax >= 1
                    && c.viewport.yMax >= 1;
            }
            // A camera that fills the screen with an opaque background clears it anyway.
            if (!covered)
            {
                g.Clear(new Rect(0, 0, g.Width, g.Height), Color.black);
            }

            liveCameras.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.CreationIndex.CompareTo(b.CreationIndex));
            if (liveCameras.Count > 0)
            {
                // Sorted once and shared, since the order does not depend on the camera.
                var sorted = SortedRenderers();
                foreach (var cam in liveCameras)
                {
                    var area = cam.PixelRect(g.Width, g.Height);
                    if (cam.backgroundColor.a > 0)
                    {
                        g.Clear(area, cam.backgroundColor);
                    }

                    g.PushClip(area);
                    foreach (var r in sorted)
                    {
                        g.SetBlend(r.blendMode);
                        // Catching per renderer lets the rest draw and keeps PopClip paired with
                        // PushClip.
                        try { r.Draw(g, cam); } catch (Exception ex) { Log.Exception(ex, r); }
                    }
                    // Otherwise the last renderer's blend mode would carry over into the next
                    // camera or the screen layers.
                    g.SetBlend(BlendMode.Normal);
                    g.PopClip();
                }
            }
            liveLayers.Clear();
            foreach (var l in layers)
            {
                // Layers draw outside the camera clips, and even when no camera is live.
                if (l.IsVisible)
                {
                    liveLayers.Add(l);
                }
            }

            liveLayers.Sort(LayerOrder);
            foreach (var l in liveLayers)
            {
                try { l.DrawScreen(g); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { world.Backend.EndDraw(); }
    }
}
