/*
 * Converts the sprite's world size to pixels and issues one textured draw, with the pivot placed
 * on the object's screen position.
 */
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>Draws a sprite at its object's position, rotation (z) and scale, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override void Draw(IGraphics g, Camera camera)
    {
        if (sprite is null)
        {
            return;
        }

        var t = transform;
        var scale = t.lossyScale;
        float ppu = camera.PixelsPerUnit(g.Width, g.Height);
        var size = sprite.worldSize;
        float w = size.x * MathF.Abs(scale.x) * ppu, h = size.y * MathF.Abs(scale.y) * ppu;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var at = camera.WorldToScreen(t.position, g.Width, g.Height);
        var src = sprite.rect;
        // A negative scale mirrors too, so flipX with scale.x of -1 cancels out; the size above
        // drops the sign.
        bool fx = flipX ^ (scale.x < 0), fy = flipY ^ (scale.y < 0);
        if (fx)
        {
            src.width = -src.width;
        }

        if (fy)
        {
            src.height = -src.height;
        }

        // The pivot counts up from the bottom but this origin counts down from the top, hence 1 -
        // y. Mirroring moves the pivot too: x 0.25 at w 80 gives 20, or 60 when flipped.
        var origin = new Vector2((fx ? 1 - sprite.pivot.x : sprite.pivot.x) * w, (1 - (fy ? 1 - sprite.pivot.y : sprite.pivot.y)) * h);
        g.DrawTexture(sprite.texture, src, new Rect(at.x, at.y, w, h), origin, -t.eulerAngles.z, color);
    }
}
