namespace Kx.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleEmitter"/> on the same object as squares facing the camera,
/// each its current size and colour, textured with <see cref="texture"/> or, when none is set, a soft round dot.
/// All particles go to the graphics in one call.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    private readonly VertexBuffer vertices = new();
    private ParticleEmitter? emitter;

    public Texture? texture { get; set; }

    /// <summary>The emitter on the same object (looked up on first use).</summary>
    public ParticleEmitter? emitterSource => emitter is { IsGone: false } ? emitter : emitter = Get<ParticleEmitter>();

    public override void Draw(IGraphics g, Camera camera)
    {
        var e = emitterSource;
        if (e is null || e.particleCount == 0)
        {
            return;
        }

        var map = new ScreenMap(camera, g);
        vertices.Clear();
        foreach (ref readonly var p in e.Particles)
        {
            float half = e.SizeAt(p.Age, p.Size) * 0.5f * map.PixelsPerUnit;
            if (half <= 0)
            {
                continue;
            }

            var c = e.ColorAt(p.Age);
            var s = map.Map(p.Position);
            vertices.AddQuad(
                new Vertex(new(s.x - half, s.y - half), new(0, 0), c),
                new Vertex(new(s.x + half, s.y - half), new(1, 0), c),
                new Vertex(new(s.x + half, s.y + half), new(1, 1), c),
                new Vertex(new(s.x - half, s.y + half), new(0, 1), c));
        }
        if (vertices.Count > 0)
        {
            g.DrawTriangles(vertices.Span, texture ?? FxTextures.SoftDot(sceneObject.World));
        }
    }
}

/// <summary>Small textures the effect renderers make themselves, once per world (through its backend).</summary>
internal static class FxTextures
{
    private sealed class SoftDotTexture(Texture texture)
    {
        public Texture Texture { get; } = texture;
    }

    /// <summary>A 32×32 white dot whose alpha falls off smoothly from the centre to the edge.</summary>
    public static Texture SoftDot(World world) => world.GetOrAdd(w => new SoftDotTexture(MakeSoftDot(w.Backend))).Texture;

    private static Texture MakeSoftDot(Backends.IBackend backend)
    {
        const int n = 32;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * n + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        }

        return backend.CreateTexture(n, n, rgba, "fx/soft-dot");
    }
}
