namespace Kx.Host.Tools.Config;

/// <summary>A range of whole numbers: x the lowest, y the highest; (0, 0) stands for "not given".</summary>
public struct IntRange(int x, int y)
{
    public int x = x;
    public int y = y;

    public override readonly string ToString() => $"({x}, {y})";
}
