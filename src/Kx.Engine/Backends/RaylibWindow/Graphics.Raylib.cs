using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using BlendMode = Kx.Engine.Rendering.BlendMode;
using DrawMode = Raylib_cs.DrawMode;
using NVector2 = System.Numerics.Vector2;
using RBlendMode = Raylib_cs.BlendMode;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>
/// Drawing with Raylib into the backend's frame target. Clipping uses the scissor test (whole pixels); text is
/// drawn with the font's glyph atlas at the requested pixel size with no extra letter spacing. Textures and fonts
/// that another backend made are skipped (textures) or replaced by Raylib's built-in font (text).
/// </summary>
internal sealed class RaylibGraphics : IGraphics
{
    private readonly Stack<Rect> clips = new();
    private BlendMode blend;
    private uint triangleTexture; // texture of the last triangle list in the batch (0: none yet)

    public int Width { get; private set; }
    public int Height { get; private set; }

    internal void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        clips.Clear();
        blend = BlendMode.Normal;
        triangleTexture = 0;
    }

    internal void End()
    {
        if (clips.Count > 0)
        {
            RL.EndScissorMode();
        }

        clips.Clear();
        SetBlend(BlendMode.Normal);
    }

    /// <summary>Raylib's blend mode for ours; a change draws what is batched first (Raylib does that itself).</summary>
    public void SetBlend(BlendMode mode)
    {
        if (mode == blend)
        {
            return;
        }

        blend = mode;
        if (mode == BlendMode.Normal)
        {
            RL.EndBlendMode();
        }
        else
        {
            RL.BeginBlendMode(mode == BlendMode.Additive ? RBlendMode.Additive : RBlendMode.Multiplied);
        }
    }

    internal static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static RRect ToRaylib(Rect r) => new(r.x, r.y, r.width, r.height);

    internal static RFont FontOf(Font font) => font.Handle is RFont f ? f : RL.GetFontDefault();

    public void Clear(Rect area, Color color)
    {
        if (clips.Count > 0)
        {
            RL.EndScissorMode();
        }
        // The whole target: the GPU's clear, far cheaper than filling a rectangle.
        if (area.x <= 0 && area.y <= 0 && area.xMax >= Width && area.yMax >= Height)
        {
            RL.ClearBackground(ToRaylib(color));
        }
        else
        {
            RL.DrawRectangleRec(ToRaylib(area), ToRaylib(color));
        }

        if (clips.Count > 0)
        {
            Scissor(clips.Peek());
        }
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        if (texture.Handle is not RTexture t)
        {
            return;
        }

        RL.DrawTexturePro(t, ToRaylib(source), ToRaylib(dest), new NVector2(origin.x, origin.y), rotation, ToRaylib(tint));
    }

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        float shorter = MathF.Min(rect.width, rect.height);
        if (radius <= 0 || shorter <= 0) { FillRect(rect, color); return; }
        RL.DrawRectangleRounded(ToRaylib(rect), MathF.Min(1f, 2f * radius / shorter), 8, ToRaylib(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color) => RL.DrawRectangleLinesEx(ToRaylib(rect), thickness,
        ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        RL.DrawLineEx(new NVector2(from.x, from.y), new NVector2(to.x, to.y), thickness, ToRaylib(color));

    public void DrawText(Font font, string text, Vector2 position, float size, Color color) =>
        RL.DrawTextEx(FontOf(font), text, new NVector2(position.x, position.y), size, 0, ToRaylib(color));

    public Vector2 MeasureText(Font font, string text, float size)
    {
        var v = RL.MeasureTextEx(FontOf(font), text, size, 0);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Triangles through rlgl in chunks that fit the render batch. Each triangle is sent in the winding of Raylib's own
    /// shapes (negative area with y down), so back-face culling, applied when the batch is drawn later, keeps it.
    /// When the texture differs from the previous triangle list's, the batch is drawn first: rlgl misplaces the
    /// vertices of a triangle list that changes texture inside one batch.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture)
    {
        const int chunk = 3 * 1024;
        uint id = texture?.Handle is RTexture t ? t.Id : Rlgl.GetTextureIdDefault();
        if (id != triangleTexture)
        {
            Rlgl.DrawRenderBatchActive();
            triangleTexture = id;
        }
        for (int start = 0; start + 2 < vertices.Length; start += chunk)
        {
            int n = Math.Min(chunk, vertices.Length - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(n);
            // After Begin: switching the batch to triangles starts a draw with the default texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (int i = start; i < start + n; i += 3)
            {
                ref readonly var a = ref vertices[i];
                ref readonly var b = ref vertices[i + 1];
                ref readonly var c = ref vertices[i + 2];
                float cross = (b.position.x - a.position.x) * (c.position.y - a.position.y) - (b.position.y - a.position.y) *
                    (c.position.x - a.position.x);
                Emit(a);
                if (cross <= 0) { Emit(b); Emit(c); }
                else { Emit(c); Emit(b); }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in Vertex v)
    {
        var (r, g, b, a) = v.color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.uv.x, v.uv.y);
        Rlgl.Vertex2f(v.position.x, v.position.y);
    }

    public void PushClip(Rect rect)
    {
        var r = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        if (clips.Count > 0)
        {
            Scissor(clips.Peek());
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    private static void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        RL.BeginScissorMode(x, y, w, h);
    }
}
