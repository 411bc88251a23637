using Kx.Engine.Maths;

namespace Kx.Host.UiTest;

/// <summary>An input: the input field at a screen point is given <see cref="value"/> before its step's press.</summary>
public sealed class DetectInputField
{
    public string name = "";
    public Vector3 position;
    public string value = "";

    public DetectInputField() { }

    public DetectInputField(string name, Vector3 position, string value)
    {
        this.name = name;
        this.position = position;
        this.value = value;
    }
}
