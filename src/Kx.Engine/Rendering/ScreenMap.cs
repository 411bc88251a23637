using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>A camera's world-to-screen mapping for one frame, computed once so mesh renderers map many points cheaply.</summary>
internal readonly struct ScreenMap
{
    private readonly float cx, cy, ox, oy;

    public ScreenMap(Camera camera, IGraphics g)
    {
        var r = camera.PixelRect(g.Width, g.Height);
        PixelsPerUnit = r.height / (2f * camera.orthographicSize);
        var c = camera.transform.position;
        cx = c.x; cy = c.y;
        ox = r.x + r.width / 2; oy = r.y + r.height / 2;
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Same result as <see cref="Camera.WorldToScreen"/>.</summary>
    public Vector2 Map(Vector3 world) => new(ox + (world.x - cx) * PixelsPerUnit, oy - (world.y - cy) * PixelsPerUnit);
}

/// <summary>A growable vertex list reused from frame to frame, so drawing allocates nothing once it is big enough.</summary>
internal sealed class VertexBuffer
{
    private Vertex[] items = new Vertex[96];

    public int Count { get; private set; }
    public void Clear() => Count = 0;

    public void Add(in Vertex v)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = v;
    }

    /// <summary>Two triangles for the quad a-b-c-d (corners in order around it).</summary>
    public void AddQuad(Vertex a, Vertex b, Vertex c, Vertex d)
    {
        Add(a); Add(b); Add(c);
        Add(a); Add(c); Add(d);
    }

    public ReadOnlySpan<Vertex> Span => items.AsSpan(0, Count);
}
