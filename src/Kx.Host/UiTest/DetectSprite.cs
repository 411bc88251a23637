using Kx.Engine.Maths;

namespace Kx.Host.UiTest;

/// <summary>A picture check: the picture element at a screen point must show the picture named <see cref="sprite"/>.</summary>
public sealed class DetectSprite
{
    public string name = "";
    public Vector3 position;
    public string sprite = "";

    public DetectSprite() { }

    public DetectSprite(string name, Vector3 position, string sprite)
    {
        this.name = name;
        this.position = position;
        this.sprite = sprite;
    }
}
