using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// A region of a texture with a pivot. <see cref="rect"/> is in texture pixels (top-left origin); the pivot is a
/// fraction of the region (0,0 bottom-left, 0.5,0.5 centre); <see cref="pixelsPerUnit"/> sets its world size.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name ?? texture.Name;
    }

    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; }
    /// <summary>World size at scale 1.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public override string ToString() => name;
}
