using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>One corner of a triangle for <see cref="IGraphics.DrawTriangles"/>: screen pixels, texture uv (0–1), colour.</summary>
public struct Vertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public Vertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}
