using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Bench.Engine;

/// <summary>
/// Cost of one frame with 10,000 updating behaviours against a bare loop that makes the same 10,000 virtual
/// calls. The ratio is the engine's per-frame overhead (ordering, state checks, routine and draw phases).
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Count = 10_000;
    private World world = null!;
    private readonly Plain[] plain = new Plain[Count];

    public sealed class Counter : Behaviour
    {
        public static long Total;
        protected override void OnUpdate() => Total++;
    }

    public class Plain
    {
        public static long Total;
        public virtual void Update() => Total++;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new HeadlessBackend(1280, 720, 1.0 / 60), new WorldOptions { PersistentDataPath = Path.GetTempPath() });
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("o" + i).Add<Counter>();
        }

        world.Step(); // starts every behaviour
        for (int i = 0; i < Count; i++)
        {
            plain[i] = new Plain();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, Description = "bare loop, 10k virtual calls")]
    public void BareLoop()
    {
        var p = plain;
        for (int i = 0; i < p.Length; i++)
        {
            p[i].Update();
        }
    }

    [Benchmark(Description = "World.Step, 10k behaviours")]
    public void Frame() => world.Step();
}
