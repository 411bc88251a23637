using System.Runtime.InteropServices;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// Draws a poly-line through its points as a ribbon. Points are world positions (<see cref="useWorldSpace"/>) or
/// positions in the object's local space. The width runs linearly by distance along the line from
/// <see cref="startWidth"/> to <see cref="endWidth"/> (world units), the colour from <see cref="startColor"/> to
/// <see cref="endColor"/>; <see cref="loop"/> joins the last point back to the first. An optional texture is
/// stretched along the line (u) and across it (v).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];
    private int count = 2;
    private readonly List<Vector3> world = new();
    private readonly List<float> fractions = new();
    private readonly List<Vector3> rails = new();
    private readonly VertexBuffer vertices = new();

    public bool useWorldSpace { get; set; } = true;
    /// <summary>Width at the first point, world units, ≥ 0.</summary>
    public float startWidth { get; set; } = 0.1f;
    /// <summary>Width at the last point, world units, ≥ 0.</summary>
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }
    public Texture? texture { get; set; }

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length)
            {
                Array.Resize(ref points, Math.Max(value, points.Length * 2));
            }

            for (int i = count; i < value; i++)
            {
                points[i] = Vector3.zero;
            }

            count = value;
        }
    }

    /// <summary>All points at once (for scene files and scripts); reading gives a copy.</summary>
    public Vector3[] positions
    {
        get => points.AsSpan(0, count).ToArray();
        set => SetPositions(value);
    }

    public void SetPositions(Vector3[] values)
    {
        positionCount = values.Length;
        values.CopyTo(points, 0);
    }

    /// <summary>Sets one point; an index outside 0 .. positionCount − 1 sets nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count)
        {
            points[index] = position;
        }
    }

    /// <summary>One point; throws for an index outside the points.</summary>
    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {count}");

    /// <summary>The ribbon's rail points in world space: (left, right) per point, plus the closing pair of a loop.</summary>
    internal IReadOnlyList<Vector3> BuildRails()
    {
        world.Clear();
        var t = transform;
        for (int i = 0; i < count; i++)
        {
            world.Add(useWorldSpace ? points[i] : t.TransformPoint(points[i]));
        }

        var span = CollectionsMarshal.AsSpan(world);
        Strip.LengthFractions(span, loop, fractions);
        Strip.Build(span, CollectionsMarshal.AsSpan(fractions), loop, startWidth, endWidth, rails);
        return rails;
    }

    public override void Draw(IGraphics g, Camera camera)
    {
        if (count < 2)
        {
            return;
        }

        BuildRails();
        var map = new ScreenMap(camera, g);
        Strip.Emit(vertices, map, rails, CollectionsMarshal.AsSpan(fractions), startColor, endColor);
        if (vertices.Count > 0)
        {
            g.DrawTriangles(vertices.Span, texture);
        }
    }
}
