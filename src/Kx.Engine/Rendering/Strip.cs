using System.Runtime.InteropServices;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// Turns a poly-line into a ribbon in the world's xy plane: two rail points per line point, offset along the
/// joint's normal by half the width there. Widths and colours run from the start value (fraction 0) to the end
/// value (fraction 1). Joints are mitred, the mitre limited to twice the half width.
/// </summary>
internal static class Strip
{
    /// <summary>
    /// Fills rails with (left, right) pairs for each point; a loop repeats the first point at the end with
    /// fraction 1. Fewer than two points give no rails.
    /// </summary>
    public static void Build(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> fraction, bool loop, float startWidth, float endWidth,
        List<Vector3> rails)
    {
        rails.Clear();
        int n = p.Length;
        if (n < 2)
        {
            return;
        }

        int total = loop ? n + 1 : n;
        for (int k = 0; k < total; k++)
        {
            int i = k % n;
            float f = k == n ? 1f : fraction[i];
            var here = p[i];
            var dIn = Direction(p, i, -1, loop);
            var dOut = Direction(p, i, +1, loop);
            if (dIn == Vector2.zero)
            {
                dIn = dOut;
            }

            if (dOut == Vector2.zero)
            {
                dOut = dIn;
            }

            var t = (dIn + dOut).normalized;
            if (t == Vector2.zero)
            {
                t = dIn;
            }

            var normal = new Vector2(-t.y, t.x);
            var segNormal = new Vector2(-dIn.y, dIn.x);
            float cos = MathF.Max(normal.x * segNormal.x + normal.y * segNormal.y, 0.5f);
            float half = (startWidth + (endWidth - startWidth) * f) * 0.5f / cos;
            var off = new Vector3(normal.x * half, normal.y * half, 0);
            rails.Add(here + off);
            rails.Add(here - off);
        }
    }

    /// <summary>Unit xy direction from point i to its neighbour (step -1 incoming, +1 outgoing); zero at an open end.</summary>
    private static Vector2 Direction(ReadOnlySpan<Vector3> p, int i, int step, bool loop)
    {
        int n = p.Length;
        int j = i + step;
        if (j < 0 || j >= n)
        {
            if (!loop)
            {
                return Vector2.zero;
            }

            j = (j + n) % n;
        }
        var d = step > 0 ? p[j] - p[i] : p[i] - p[j];
        return new Vector2(d.x, d.y).normalized;
    }

    /// <summary>Fractions 0–1 of each point by distance along the line (a loop counts its closing segment).</summary>
    public static void LengthFractions(ReadOnlySpan<Vector3> p, bool loop, List<float> into)
    {
        into.Clear();
        if (p.Length == 0)
        {
            return;
        }

        float total = 0;
        into.Add(0);
        for (int i = 1; i < p.Length; i++) { total += Vector3.Distance(p[i - 1], p[i]); into.Add(total); }
        if (loop)
        {
            total += Vector3.Distance(p[^1], p[0]);
        }

        var span = CollectionsMarshal.AsSpan(into);
        for (int i = 0; i < span.Length; i++)
        {
            span[i] = total > 0 ? span[i] / total : (p.Length > 1 ? i / (float)(p.Length - 1) : 0);
        }
    }

    /// <summary>Maps the rails to screen triangles; colours by fraction, u = fraction, v = 0 on the left rail, 1 on the right.</summary>
    public static void Emit(VertexBuffer vb, in ScreenMap map, List<Vector3> rails, ReadOnlySpan<float> fraction, Color start, Color end)
    {
        vb.Clear();
        int pairs = rails.Count / 2;
        var r = CollectionsMarshal.AsSpan(rails);
        int n = fraction.Length;
        for (int k = 0; k + 1 < pairs; k++)
        {
            float f0 = k >= n ? 1f : fraction[k], f1 = k + 1 >= n ? 1f : fraction[k + 1];
            var c0 = Color.Lerp(start, end, f0);
            var c1 = Color.Lerp(start, end, f1);
            var l0 = new Vertex(map.Map(r[2 * k]), new Vector2(f0, 0), c0);
            var r0 = new Vertex(map.Map(r[2 * k + 1]), new Vector2(f0, 1), c0);
            var l1 = new Vertex(map.Map(r[2 * k + 2]), new Vector2(f1, 0), c1);
            var r1 = new Vertex(map.Map(r[2 * k + 3]), new Vector2(f1, 1), c1);
            vb.AddQuad(l0, l1, r1, r0);
        }
    }
}
