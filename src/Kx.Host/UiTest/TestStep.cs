using Kx.Engine.Maths;

namespace Kx.Host.UiTest;

/// <summary>
/// One button press of a test case with the checks and inputs made before it: the delay from the previous step's
/// press (seconds), the pressed button's object path and the screen point of the press (pixels, z = 0).
/// </summary>
public sealed class TestStep
{
    public float time;
    public string name = "";
    public Vector3 position;
    public List<DetectText> texts = new();
    public List<DetectSprite> sprites = new();
    public List<DetectInputField> inputs = new();
}
