using Kx.Engine.Maths;

namespace Kx.Host.UiTest;

/// <summary>A text check: the text element at a screen point must show <see cref="value"/>.</summary>
public sealed class DetectText
{
    public string name = "";
    public Vector3 position;
    public string value = "";

    public DetectText() { }

    public DetectText(string name, Vector3 position, string value)
    {
        this.name = name;
        this.position = position;
        this.value = value;
    }
}
