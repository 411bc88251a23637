using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Engine.Ui;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre both (see <see
    /// cref="Image.border"/>).</summary>
    Sliced,
}

/// <summary>
/// Draws a sprite tinted by <see cref="Graphic.color"/>, or without a sprite a filled rect of that colour (with
/// rounded corners when <see cref="cornerRadius"/> &gt; 0). Sliced drawing keeps the sprite's <see cref="border"/>
/// (sprite pixels, drawn one canvas unit per pixel) and shrinks the corners evenly when the rect is smaller.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    /// <summary>How the sprite fills the rect (named so because "type" names the component in files).</summary>
    public ImageType imageType { get; set; } = ImageType.Simple;
    /// <summary>Slice border in sprite pixels: left, right, top, bottom.</summary>
    public Padding border { get; set; } = new();
    /// <summary>Corner radius in canvas units of the plain rect drawn without a sprite; 0 = square corners.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Keep the sprite's aspect ratio in simple drawing, centred in the rect.</summary>
    public bool preserveAspect { get; set; }

    protected internal override void Paint(IGraphics g, Rect rect)
    {
        var c = DrawColor;
        if (c.a <= 0 || rect.width <= 0 || rect.height <= 0)
        {
            return;
        }

        if (sprite is null)
        {
            if (cornerRadius > 0)
            {
                g.FillRoundedRect(rect, cornerRadius, c);
            }
            else
            {
                g.FillRect(rect, c);
            }

            return;
        }
        if (imageType == ImageType.Sliced && border.horizontal + border.vertical > 0) { PaintSliced(g, rect, sprite, c); return; }
        var dest = rect;
        if (preserveAspect && sprite.rect.height > 0 && sprite.rect.width > 0)
        {
            float aspect = sprite.rect.width / sprite.rect.height;
            if (rect.width / rect.height > aspect) { dest.width = rect.height * aspect; dest.x += (rect.width - dest.width) / 2; }
            else { dest.height = rect.width / aspect; dest.y += (rect.height - dest.height) / 2; }
        }
        g.DrawTexture(sprite.texture, sprite.rect, dest, Vector2.zero, 0, c);
    }

    private void PaintSliced(IGraphics g, Rect rect, Sprite s, Color c)
    {
        var src = s.rect;
        float l = border.left, r = border.right, t = border.top, b = border.bottom;
        // Destination borders shrink together when the rect is narrower or shorter than the two borders.
        float kx = l + r > rect.width ? rect.width / (l + r) : 1, ky = t + b > rect.height ? rect.height / (t + b) : 1;
        float dl = l * kx, dr = r * kx, dt = t * ky, db = b * ky;
        float[] sx = [src.x, src.x + l, src.xMax - r, src.xMax];
        float[] sy = [src.y, src.y + t, src.yMax - b, src.yMax];
        float[] dx = [rect.x, rect.x + dl, rect.xMax - dr, rect.xMax];
        float[] dy = [rect.y, rect.y + dt, rect.yMax - db, rect.yMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0)
                {
                    continue;
                }

                g.DrawTexture(s.texture, new Rect(sx[col], sy[row], sw, sh), new Rect(dx[col], dy[row], w, h), Vector2.zero, 0, c);
            }
        }
    }
}
