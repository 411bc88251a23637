using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the screen size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas scales with the screen, following its width, height or a blend (see match).</summary>
    ScaleWithScreenSize,
    /// <summary>The canvas scales so the whole reference resolution fits the screen (the smaller of the two ratios).</summary>
    FitReference,
}

/// <summary>
/// Sets its canvas's scale so screens laid out for <see cref="referenceResolution"/> stay readable when the window is
/// resized. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor blends width/refWidth and
/// height/refHeight in log space by <see cref="matchWidthOrHeight"/> (0 = follow the width, 1 = the height, 0.5 =
/// between); with <see cref="CanvasScaleMode.FitReference"/> it is the smaller ratio, so nothing laid out inside the
/// reference resolution leaves the screen. The factor never drops below 0.01.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Canvas size in units the screens are designed for.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 = match width, 1 = match height; clamped to [0, 1].</summary>
    public float matchWidthOrHeight { get; set; }
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit for a screen of the given size in pixels.</summary>
    public float FactorFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0
            || screenWidth <= 0 || screenHeight <= 0)
        {
            return MathF.Max(0.01f, scaleFactor);
        }

        if (scaleMode == CanvasScaleMode.FitReference)
        {
            return MathF.Max(0.01f, MathF.Min(screenWidth / referenceResolution.x, screenHeight / referenceResolution.y));
        }

        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screenWidth / referenceResolution.x), lh = MathF.Log2(screenHeight / referenceResolution.y);
        return MathF.Max(0.01f, MathF.Pow(2, lw + (lh - lw) * m));
    }
}
