namespace Kx.Engine.Backends;

/// <summary>
/// An image decoded to RGBA pixels, row-major from the top (<see cref="IBackend.DecodeImage"/>). <see cref="Rgba"/> may be
/// longer than Width × Height × 4 when the caller's buffer was reused.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
