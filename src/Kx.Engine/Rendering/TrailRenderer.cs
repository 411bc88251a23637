using System.Runtime.InteropServices;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// Leaves a fading ribbon behind its moving object. Once per frame, after the late update, the trail drops points
/// older than <see cref="time"/> seconds of game time and, while <see cref="emitting"/>, records the object's world
/// position when it has moved at least <see cref="minVertexDistance"/> from the newest point. The newest point is
/// drawn with <see cref="startWidth"/> and <see cref="startColor"/>, a point <see cref="time"/> old with the end
/// values. Switching the object off and on again clears the trail, so a pooled effect does not streak from its
/// last position.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<Vector3> points = new();
    private readonly List<double> born = new();
    private readonly List<float> fractions = new();
    private readonly List<Vector3> rails = new();
    private readonly VertexBuffer vertices = new();
    private bool wasActive;

    public TrailRenderer() => FxDriver.For(World.Current).Track(this);

    /// <summary>Seconds a point stays, &gt; 0.</summary>
    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>World units the object must move before a new point is recorded.</summary>
    public float minVertexDistance { get; set; } = 0.05f;
    /// <summary>Whether new points are recorded; old ones still expire when off.</summary>
    public bool emitting { get; set; } = true;
    public Texture? texture { get; set; }

    /// <summary>Recorded points, oldest first.</summary>
    public int positionCount => points.Count;
    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Forgets every recorded point.</summary>
    public void Clear() { points.Clear(); born.Clear(); }

    /// <summary>One sampling step at game time now (seconds).</summary>
    internal void Sample(double now)
    {
        bool active = sceneObject.activeInHierarchy;
        if (active && !wasActive)
        {
            Clear();
        }

        wasActive = active;
        if (!active)
        {
            return;
        }

        int expired = 0;
        while (expired < born.Count && now - born[expired] >= time - 1e-9)
        {
            expired++;
        }

        if (expired > 0) { points.RemoveRange(0, expired); born.RemoveRange(0, expired); }
        if (!emitting)
        {
            return;
        }

        var p = transform.position;
        if (points.Count == 0 || Vector3.Distance(points[^1], p) >= minVertexDistance)
        {
            points.Add(p);
            born.Add(now);
        }
    }

    /// <summary>The ribbon's rail points in world space, oldest point first, at game time now.</summary>
    internal IReadOnlyList<Vector3> BuildRails(double now)
    {
        fractions.Clear();
        float life = MathF.Max(time, 1e-6f);
        // The ribbon runs from the newest point (fraction 0) back to the oldest.
        for (int i = 0; i < born.Count; i++)
        {
            fractions.Add(Math.Clamp((float)((now - born[i]) / life), 0f, 1f));
        }

        Strip.Build(CollectionsMarshal.AsSpan(points), CollectionsMarshal.AsSpan(fractions), false, startWidth, endWidth, rails);
        return rails;
    }

    public override void Draw(IGraphics g, Camera camera)
    {
        if (points.Count < 2)
        {
            return;
        }

        BuildRails(World.Current.Clock.Time);
        var map = new ScreenMap(camera, g);
        Strip.Emit(vertices, map, rails, CollectionsMarshal.AsSpan(fractions), startColor, endColor);
        if (vertices.Count > 0)
        {
            g.DrawTriangles(vertices.Span, texture);
        }
    }
}
