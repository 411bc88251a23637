namespace Kx.Engine.Platform;

/// <summary>Screen orientation as the scripts see it; None until a size is known.</summary>
public enum ScreenOrientation
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    Landscape = 3,
    LandscapeRight = 4,
}

/// <summary>The window's drawable size and the display settings the host sets.</summary>
public sealed class Display
{
    /// <summary>Drawable width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Drawable height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>Landscape when width ≥ height, portrait otherwise.</summary>
    public ScreenOrientation Orientation => Width == 0 && Height == 0 ? ScreenOrientation.None
        : Width >= Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    /// <summary>Seconds of inactivity before the screen may dim; −1 = never sleep, −2 = system setting.</summary>
    public int SleepTimeout { get; set; } = -2;
    /// <summary>Whether several pointers are tracked at once; the desktop has one pointer either way.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public event Action<int, int>? Resized;

    internal void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
