namespace Kx.Engine.Rendering;

/// <summary>A picture the backend can draw; its pixels live in the backend (GPU memory for the window).</summary>
public sealed class Texture
{
    internal Texture(int width, int height, object? handle, string name)
    {
        Width = width;
        Height = height;
        Handle = handle;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>The backend's own object for this texture (null on the headless backend).</summary>
    internal object? Handle { get; }
    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A TrueType font loaded by the backend. <see cref="BaseSize"/> is the pixel size glyphs were rasterised at.</summary>
public sealed class Font
{
    internal Font(string name, int baseSize, object? handle)
    {
        Name = name;
        BaseSize = baseSize;
        Handle = handle;
    }

    public string Name { get; }
    public int BaseSize { get; }
    internal object? Handle { get; }
    public override string ToString() => Name;
}
