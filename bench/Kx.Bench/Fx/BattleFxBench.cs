using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Rendering;

namespace Kx.Bench.Fx;

/// <summary>
/// One frame of a battle scene with 2,000 live particles (20 emitters), 200 sprites and 50 four-point lines,
/// against the same draw calls (one triangle list per emitter and line, one texture draw per sprite) issued
/// straight to the graphics. Headless graphics only count calls, so the ratio is the engine's cost of simulating
/// the particles, building the geometry and sorting the renderers.
/// </summary>
[MemoryDiagnoser]
public class BattleFxBench
{
    World world = null!;
    HeadlessGraphics g = null!;
    Texture texture = null!;
    readonly Vertex[][] particleQuads = new Vertex[20][];
    readonly Vertex[] lineStrip = new Vertex[18];

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(1280, 720, 1.0 / 60);
        world = new World(backend, new WorldOptions { PersistentDataPath = Path.GetTempPath() });
        g = backend.Graphics;
        texture = backend.CreateTexture(4, 4, new byte[64], "white");
        new SceneObject("Camera").Add<Camera>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("fx" + i);
            o.transform.position = new Vector3(i % 5 - 2, i / 5 - 2, 0);
            var e = o.Add<ParticleEmitter>();
            e.emissionRate = 100; e.lifetime = 1; e.maxParticles = 100; e.startSpeed = 1;
            o.Add<ParticleRenderer>().texture = texture;
            particleQuads[i] = new Vertex[600];
        }
        var sprite = new Sprite(texture, pixelsPerUnit: 8);
        for (int i = 0; i < 200; i++)
        {
            var s = new SceneObject("s" + i).Add<SpriteRenderer>();
            s.sprite = sprite;
            s.transform.position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
        }
        for (int i = 0; i < 50; i++)
        {
            var l = new SceneObject("l" + i).Add<LineRenderer>();
            l.SetPositions([new(-5, i * 0.1f), new(-1, i * 0.1f + 1), new(1, i * 0.1f), new(5, i * 0.1f + 1)]);
        }
        for (int i = 0; i < 120; i++) world.Step(); // fill the emitters to their 100 live particles each
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, Description = "same draw calls straight to the graphics")]
    public void DrawCallsOnly()
    {
        for (int i = 0; i < 20; i++) g.DrawTriangles(particleQuads[i], texture);
        for (int i = 0; i < 200; i++) g.DrawTexture(texture, new Rect(0, 0, 4, 4), new Rect(i, i, 8, 8), default, 0, Color.white);
        for (int i = 0; i < 50; i++) g.DrawTriangles(lineStrip, null);
    }

    [Benchmark(Description = "World.Step: 2,000 particles, 200 sprites, 50 lines")]
    public void Frame() => world.Step();
}
