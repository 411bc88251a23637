using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Raylib_cs;
using Color = Kx.Engine.Maths.Color;
using Material = Kx.Engine.Rendering.Material;
using RBlendMode = Raylib_cs.BlendMode;
using RColor = Raylib_cs.Color;
using Shader = Kx.Engine.Rendering.Shader;
using SVector2 = System.Numerics.Vector2;
using Vector3 = Kx.Engine.Maths.Vector3;

namespace Kx.Bench.Fx;

/// <summary>
/// One frame of a battle scene in a real Raylib window (needs a display; run under xvfb-run): 2,000 live particles
/// (20 emitters of 100, soft round dots blended additively), 200 sprites and 50 four-point lines, uncapped and without
/// vertical sync. The baseline issues the same draws straight to Raylib in the same window: 20 textured triangle lists
/// of 100 quads, 200 textured rectangles and 50 three-segment ribbons, between BeginDrawing and EndDrawing. The
/// engine's frame adds the particle simulation, geometry building, sorting, blend changes and the copy of its
/// off-screen frame to the window.
/// </summary>
[MemoryDiagnoser]
public class BattleFxBench
{
    private const int Emitters = 20, PerEmitter = 100, Sprites = 200, Lines = 50;
    private const float ParticlePixels = 14, SpritePixels = 36, LinePixels = 7;

    private World world = null!;
    private Texture2D dot, white;
    private readonly SVector2[] particleAt = new SVector2[Emitters * PerEmitter];
    private readonly SVector2[] spriteAt = new SVector2[Sprites];
    private readonly SVector2[][] linePoints = new SVector2[Lines][];

    [GlobalSetup]
    public void Setup()
    {
        var options = new WorldOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            TargetFps = 0,
            PersistentDataPath = Path.GetTempPath()
        };
        world = new World(new RaylibBackend(), Kx.Host.Core.HostApp.WithIdentity(options));
        world.Clock.CaptureFrameRate = 60; // game time steps 1/60 s per frame whatever the frame costs
        var backend = world.Backend;
        var texture = backend.CreateTexture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "white");
        new SceneObject("Camera").Add<Camera>();
        for (int i = 0; i < Emitters; i++)
        {
            var o = new SceneObject("fx" + i);
            o.transform.position = new Vector3(i % 5 * 2.4f - 4.8f, i / 5 * 2f - 3f, 0);
            var e = o.Add<ParticleEmitter>();
            e.emissionRate = PerEmitter; e.lifetime = 1; e.maxParticles = PerEmitter; e.startSpeed = 1; e.angle = 180;
            var r = o.Add<ParticleRenderer>();
            r.sharedMaterial = new Material(Shader.Additive);
        }
        var sprite = new Sprite(texture, pixelsPerUnit: 8);
        for (int i = 0; i < Sprites; i++)
        {
            var s = new SceneObject("s" + i).Add<SpriteRenderer>();
            s.sprite = sprite;
            s.color = new Color(0.4f, 0.6f, 0.9f);
            s.transform.position = new Vector3(i % 20 * 0.8f - 8, i / 20 * 0.8f - 4, 0);
        }
        for (int i = 0; i < Lines; i++)
        {
            var l = new SceneObject("l" + i).Add<LineRenderer>();
            l.SetPositions([new(-5, i * 0.1f - 2.5f), new(-1, i * 0.1f - 1.5f), new(1, i * 0.1f - 2.5f), new(5, i * 0.1f - 1.5f)]);
        }
        for (int i = 0; i < 120; i++)
        {
            world.Step(); // fill the emitters to their 100 live particles each
        }

        // The baseline's own copies: the same counts, sizes and places, drawn with Raylib's textures.
        var dotImage = Raylib.GenImageGradientRadial(32, 32, 0f, RColor.White, RColor.Blank);
        dot = Raylib.LoadTextureFromImage(dotImage);
        Raylib.UnloadImage(dotImage);
        var whiteImage = Raylib.GenImageColor(4, 4, RColor.White);
        white = Raylib.LoadTextureFromImage(whiteImage);
        Raylib.UnloadImage(whiteImage);
        var random = new Random(1);
        for (int i = 0; i < particleAt.Length; i++)
        {
            particleAt[i] = new SVector2(random.Next(100, 1180), random.Next(60, 660));
        }

        for (int i = 0; i < Sprites; i++)
        {
            spriteAt[i] = new SVector2(i % 20 * 58 + 60, i / 20 * 58 + 70);
        }

        for (int i = 0; i < Lines; i++)
        {
            linePoints[i] = [new(280, 500 - i * 7), new(568, 428 - i * 7), new(712, 500 - i * 7), new(1000, 428 - i * 7)];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(white);
        world.Dispose();
    }

    [Benchmark(Baseline = true, Description = "same draws straight to Raylib")]
    public void RaylibOnly()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(26, 26, 31, 255));
        Raylib.BeginBlendMode(RBlendMode.Additive);
        for (int e = 0; e < Emitters; e++)
        {
            Rlgl.CheckRenderBatchLimit(PerEmitter * 6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(dot.Id);
            for (int i = e * PerEmitter; i < (e + 1) * PerEmitter; i++)
            {
                Quad(particleAt[i], ParticlePixels / 2);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndBlendMode();
        var src = new Rectangle(0, 0, 4, 4);
        var tint = new RColor(102, 153, 230, 255);
        for (int i = 0; i < Sprites; i++)
        {
            Raylib.DrawTexturePro(white, src, new Rectangle(spriteAt[i].X, spriteAt[i].Y, SpritePixels, SpritePixels),
                new SVector2(SpritePixels / 2), 0, tint);
        }

        Rlgl.DrawRenderBatchActive(); // a triangle list may not change texture inside one batch
        for (int i = 0; i < Lines; i++)
        {
            var p = linePoints[i];
            Rlgl.CheckRenderBatchLimit(18);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Color4ub(255, 255, 255, 255);
            for (int s = 0; s < 3; s++)
            {
                Segment(p[s], p[s + 1], LinePixels / 2);
            }

            Rlgl.End();
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "World.Step: 2,000 particles, 200 sprites, 50 lines")]
    public void Frame() => world.Step();

    // Two triangles of a particle quad, in the winding Raylib keeps.
    private static void Quad(SVector2 c, float h)
    {
        Rlgl.Color4ub(255, 208, 96, 200);
        V(c.X - h, c.Y - h, 0, 0); V(c.X - h, c.Y + h, 0, 1); V(c.X + h, c.Y + h, 1, 1);
        V(c.X - h, c.Y - h, 0, 0); V(c.X + h, c.Y + h, 1, 1); V(c.X + h, c.Y - h, 1, 0);
    }

    private static void Segment(SVector2 a, SVector2 b, float h)
    {
        var d = SVector2.Normalize(b - a);
        var n = new SVector2(-d.Y, d.X) * h;
        SVector2 a0 = a + n, a1 = a - n, b0 = b + n, b1 = b - n;
        Triangle(a0, a1, b1);
        Triangle(a0, b1, b0);
    }

    // One untextured triangle, turned to the winding Raylib keeps (negative area with y down), as the engine does.
    private static void Triangle(SVector2 a, SVector2 b, SVector2 c)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        V(a.X, a.Y, 0, 0); V(b.X, b.Y, 0, 0); V(c.X, c.Y, 0, 0);
    }

    private static void V(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }
}
