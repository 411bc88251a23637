/*
 * Builds one quad per visible slot on the CPU and sends the quads to the graphics in batches. Draw
 * fills a shared vertex buffer, flushing it when the texture changes and once more after the loop.
 * TextureFor supplies each image from a per-renderer cache, so a path is loaded at most once.
 */
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Skeleton;

/// <summary>
/// Draws the current pose of the <see cref="SkeletonAnimator"/> on the same object: every slot's attachment in
/// slot order, placed by its bone and the object's transform, coloured by slot colour × attachment colour ×
/// the animator's colour. Runs of slots with the same image go to the graphics in one call.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private readonly VertexBuffer vertices = new();
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private SkeletonAnimator? animator;

    /// <summary>
    /// Looks the animator up again once the cached one is gone or was never found.
    /// </summary>
    public SkeletonAnimator? skeletonAnimator => animator is { IsGone: false } ? animator : animator = Get<SkeletonAnimator>();

    public override void Draw(IGraphics g, Camera camera)
    {
        var anim = skeletonAnimator;
        var data = anim?.skeleton;
        if (anim is null || data is null || anim.color.a <= 0)
        {
            return;
        }

        var map = new ScreenMap(camera, g);
        var t = transform;
        Texture? batchTexture = null;
        vertices.Clear();
        foreach (var slot in data.slots)
        {
            var att = slot.attachment;
            if (att is null)
            {
                continue;
            }

            // Skipped slots never reach the batch texture, so a transparent slot does not split a
            // run.
            var c = anim.SlotColorAt(slot.index) * att.color * anim.color;
            if (c.a <= 0)
            {
                continue;
            }

            var tex = att.sprite is null ? null : TextureFor(att.sprite);
            // Flush with the old texture before batchTexture changes; the waiting quads belong to
            // it, and slot order is kept.
            if (tex != batchTexture && vertices.Count > 0) { g.DrawTriangles(vertices.Span, batchTexture); vertices.Clear(); }
            batchTexture = tex;
            float r = att.rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = att.width / 2, hh = att.height / 2;
            // Rotates a corner about the attachment's centre, then offsets it in bone space. With
            // width 4, height 2 and rotation 90, corner (-2, 1) lands at (x - 1, y - 2).
            Vertex Corner(float sx, float sy, float u, float v)
            {
                float bx = att.x + cos * sx - sin * sy, by = att.y + sin * sx + cos * sy;
                var local = anim.BoneToSkeleton(slot.bone, bx, by);
                return new Vertex(map.Map(t.TransformPoint(local)), new Vector2(u, v), c);
            }
            vertices.AddQuad(Corner(-hw, hh, 0, 0), Corner(hw, hh, 1, 0), Corner(hw, -hh, 1, 1), Corner(-hw, -hh, 0, 1));
        }
        if (vertices.Count > 0)
        {
            g.DrawTriangles(vertices.Span, batchTexture);
        }
    }

    private Texture? TextureFor(string path)
    {
        if (textures.TryGetValue(path, out var tex))
        {
            return tex;
        }

        try { tex = BuiltIn.LoadTexture(path); }
        catch (Exception ex) when (ex is FileNotFoundException or ArgumentException or InvalidDataException)
        {
            Log.Warning($"Skeleton image '{path}' not loaded: {ex.Message}", this);
        }
        // A failed load is stored as null too, so its warning is logged once, not every frame.
        return textures[path] = tex;
    }
}
