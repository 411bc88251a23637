namespace Kx.Engine.Rendering;

/// <summary>Components the frame drawer knows: world renderers and screen layers register themselves on creation.</summary>
public interface IDrawable { }

/// <summary>A layer drawn over the world in screen space (the UI canvases), ordered by <see cref="ScreenOrder"/>.</summary>
public interface IScreenLayer : IDrawable
{
    public int ScreenOrder { get; }
    public bool IsVisible { get; }
    public void DrawScreen(IGraphics g);
}
