namespace Kx.Engine.Ui;

/// <summary>Where content sits inside its rect: text inside a <see cref="Text"/>, children inside a layout group.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class TextAnchorExtensions
{
    /// <summary>Horizontal place as a fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>Vertical place as a fraction from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float Y(this TextAnchor a) => (int)a / 3 * 0.5f;
}
