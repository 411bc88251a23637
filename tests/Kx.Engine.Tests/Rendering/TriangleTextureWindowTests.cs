using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

/// <summary>
/// Triangle lists drawn one after another in a real window, each with its own texture or none, land where they were
/// sent and in their own colours (a list that switches the texture within one render batch once lost its vertices).
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public class TriangleTextureWindowTests
{
    private const int Size = 100;

    /// <summary>Draws one quad per entry, side by side from the left: "red"/"blue" a white-tinted texture of that colour, "green"
    /// untextured.</summary>
    private sealed class Quads : Component, IScreenLayer
    {
        public string[] kinds = [];
        public Texture? red, blue;

        public int ScreenOrder => 0;
        public bool IsVisible => true;

        public void DrawScreen(IGraphics g)
        {
            for (int i = 0; i < kinds.Length; i++)
            {
                var (texture, colour) = kinds[i] switch
                {
                    "red" => (red, Color.white),
                    "blue" => (blue, Color.white),
                    _ => ((Texture?)null, new Color(0, 1, 0)),
                };
                g.DrawTriangles(Quad(i * Size, colour), texture);
            }
        }

        private static Vertex[] Quad(float x, Color c)
        {
            Vertex V(float px, float py, float u, float v) => new(new Vector2(px, py), new Vector2(u, v), c);
            var (a, b, cc, d) = (V(x, 0, 0, 0), V(x + Size, 0, 1, 0), V(x + Size, Size, 1, 1), V(x, Size, 0, 1));
            return [a, b, cc, a, cc, d];
        }
    }

    private static Texture Solid(IBackend backend, byte r, byte g, byte b, string name)
    {
        var rgba = new byte[2 * 2 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return backend.CreateTexture(2, 2, rgba, name);
    }

    private static string ColourName(CapturedImage img, int x, int y)
    {
        int at = (y * img.Width + x) * 4;
        return (img.Rgba[at], img.Rgba[at + 1], img.Rgba[at + 2]) switch
        {
            (255, 0, 0) => "red",
            (0, 255, 0) => "green",
            (0, 0, 255) => "blue",
            var (r, g, b) => $"{r},{g},{b}",
        };
    }

    [DisplayTheory]
    // quads from the left: textures switching with untextured lists between them, and one texture after another
    [InlineData("red green blue green")]
    [InlineData("green red red blue")]
    [InlineData("blue red green red")]
    public void Each_triangle_list_draws_with_its_own_texture(string sequence)
    {
        using var world = new World(new RaylibBackend(), new WorldOptions
        {
            Title = "KxHost triangle test",
            Width = 640,
            Height = 360,
            VSync = false,
            TargetFps = 0
        });
        var quads = new SceneObject("quads").Add<Quads>();
        quads.kinds = sequence.Split(' ');
        quads.red = Solid(world.Backend, 255, 0, 0, "test/red");
        quads.blue = Solid(world.Backend, 0, 0, 255, "test/blue");
        for (int i = 0; i < 3; i++)
        {
            world.Step();
        }

        var frame = world.Backend.CaptureFrame()!;

        var seen = Enumerable.Range(0, quads.kinds.Length).Select(i => ColourName(frame, i * Size + Size / 2, Size / 2));
        Assert.Equal(sequence, string.Join(" ", seen));
    }
}
