using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position. <see cref="orthographicSize"/> is half
/// the visible height in world units; <see cref="viewport"/> is the part of the screen it draws into, in
/// fractions (0–1) of the screen, from the top-left. Cameras draw in order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour, IDrawable
{
    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    /// <summary>Colour the viewport is filled with before drawing; alpha 0 leaves what is below.</summary>
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public Rect viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The viewport in pixels for a screen of the given size.</summary>
    public Rect PixelRect(int screenW, int screenH) =>
        new(viewport.x * screenW, viewport.y * screenH, viewport.width * screenW, viewport.height * screenH);

    /// <summary>Pixels per world unit for a screen of the given height.</summary>
    public float PixelsPerUnit(int screenW, int screenH) => PixelRect(screenW, screenH).height / (2f * orthographicSize);

    /// <summary>Maps a world point to screen pixels (y downwards) for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 world, int screenW, int screenH)
    {
        var r = PixelRect(screenW, screenH);
        float ppu = r.height / (2f * orthographicSize);
        var c = transform.position;
        return new(r.x + r.width / 2 + (world.x - c.x) * ppu, r.y + r.height / 2 - (world.y - c.y) * ppu);
    }

    /// <summary>Maps screen pixels back to a world point (z = 0).</summary>
    public Vector3 ScreenToWorld(Vector2 screen, int screenW, int screenH)
    {
        var r = PixelRect(screenW, screenH);
        float ppu = r.height / (2f * orthographicSize);
        var c = transform.position;
        return new(c.x + (screen.x - r.x - r.width / 2) / ppu, c.y - (screen.y - r.y - r.height / 2) / ppu, 0);
    }
}
