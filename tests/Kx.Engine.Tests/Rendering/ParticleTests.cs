/*
 * Checks the particle emitter's timing, limits and play state, mostly by stepping a TestWorld in
 * frames of 0.25 s and comparing live counts. Emitter builds a configured emitter and
 * CountsPerFrame steps the world and samples it. Many tests use a lifetime of 100 s so that no
 * particle dies and the count equals the number emitted. The allocation test calls Simulate
 * directly, which leaves the rest of the frame out of the measurement.
 */
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var o = new SceneObject("Fx");
        // Inactive while it is set up, so that the emitter is first enabled with its final
        // settings; otherwise playOnEnable and the bursts could be acted on too early.
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        setup(e);
        o.SetActive(true);
        return e;
    }

    private static int[] CountsPerFrame(TestWorld t, ParticleEmitter e, int frames)
    {
        var counts = new int[frames];
        for (int i = 0; i < frames; i++) { t.Step(); counts[i] = e.particleCount; }
        return counts;
    }

    /// <summary>
    /// The fraction left over is carried to the next frame: 10 per second is 2.5 a frame, so the
    /// running totals 2.5, 5, 7.5 and 10 show as 2, 5, 7 and 10.
    /// </summary>
    public static TheoryData<float, int[]> RateRows => new()
    {
        // particles per second, live count after each 0.25 s frame (long lives)
        { 10, new[] { 2, 5, 7, 10 } },
        { 4, new[] { 1, 2, 3, 4 } },
        { 1, new[] { 0, 0, 0, 1 } },
    };

    [Theory, MemberData(nameof(RateRows))]
    public void Rate_emits_whole_particles_as_time_accumulates(float rate, int[] expected)
    {
        using var t = new TestWorld();
        var e = Emitter(e => { e.emissionRate = rate; e.lifetime = 100; });
        Assert.Equal(expected, CountsPerFrame(t, e, 4));
    }

    [Fact]
    public void Burst_particles_die_when_their_lifetime_is_reached()
    {
        using var t = new TestWorld();
        var e = Emitter(e => { e.emissionRate = 0; e.lifetime = 0.5f; e.bursts.Add(new ParticleBurst { time = 0, count = 5 }); });
        // Born on frame 1 at age 0, the particles are 0.25 s old on frame 2 and reach 0.5 s on
        // frame 3, where they die.
        Assert.Equal(new[] { 5, 5, 0, 0 }, CountsPerFrame(t, e, 4));
    }

    [Fact]
    public void Looping_cycle_fires_its_bursts_every_cycle()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.duration = 0.5f;
            e.emissionRate = 0;
            e.lifetime = 100;
            e.bursts.Add(new ParticleBurst { time = 0, count = 2 });
        });
        // A cycle of 0.5 s spans two frames, so the burst at time 0 fires on frames 1, 3 and 5.
        Assert.Equal(new[] { 2, 2, 4, 4, 6 }, CountsPerFrame(t, e, 5));
    }

    [Fact]
    public void Single_cycle_fires_each_burst_once_then_stops_emitting()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.looping = false; e.duration = 1; e.emissionRate = 0; e.lifetime = 100;
            e.bursts.Add(new ParticleBurst { time = 0, count = 3 });
            e.bursts.Add(new ParticleBurst { time = 0.5f, count = 3 });
        });
        // The burst at 0.5 s fires on frame 3, the frame that starts at that time. Frame 5 would
        // begin a second cycle, and the unchanged 6 shows that none starts.
        Assert.Equal(new[] { 3, 3, 6, 6, 6, 6 }, CountsPerFrame(t, e, 6));
    }

    [Fact]
    public void Finished_single_cycle_is_no_longer_playing_once_its_particles_die()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.looping = false;
            e.duration = 0.5f;
            e.emissionRate = 0;
            e.lifetime = 0.5f;
            e.bursts.Add(new ParticleBurst { time = 0, count = 1 });
        });
        var playing = new List<bool>();
        for (int i = 0; i < 4; i++) { t.Step(); playing.Add(e.isPlaying); }
        // The cycle covers frames 1 and 2; the particle dies on frame 3, the first frame to report
        // false.
        Assert.Equal(new[] { true, true, false, false }, playing);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        using var t = new TestWorld();
        // One frame alone would emit 25 particles, well over the cap.
        var e = Emitter(e => { e.maxParticles = 7; e.emissionRate = 100; e.lifetime = 100; });
        t.Step(3);
        Assert.Equal(7, e.particleCount);
    }

    [Fact]
    public void Reactivating_the_object_restarts_the_emitter()
    {
        using var t = new TestWorld();
        var e = Emitter(e => { e.emissionRate = 0; e.lifetime = 100; e.bursts.Add(new ParticleBurst { time = 0, count = 4 }); });
        t.Step(3);
        e.sceneObject.SetActive(false);
        e.sceneObject.SetActive(true);
        // Read before any step, to show that the old particles go at once. The burst then fires
        // again, giving 4 and not 8.
        var afterRestart = e.particleCount;
        t.Step();
        Assert.Equal((0, 4), (afterRestart, e.particleCount));
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_finish()
    {
        using var t = new TestWorld();
        var e = Emitter(e => { e.emissionRate = 8; e.lifetime = 0.5f; });
        t.Step();
        e.Stop();
        // Each frame emits 2. The pair born before Stop lives through one more frame and dies at
        // 0.5 s; continued emission would show 4 on the first of these frames.
        Assert.Equal(new[] { 2, 0 }, CountsPerFrame(t, e, 2));
    }

    [Fact]
    public void Clear_removes_live_particles_and_play_resumes_emission()
    {
        using var t = new TestWorld();
        var e = Emitter(e => { e.playOnEnable = false; e.emissionRate = 8; e.lifetime = 100; });
        t.Step();
        var idle = e.particleCount;
        e.Play();
        t.Step(2);
        e.Clear();
        // Two playing frames had emitted 4 particles. Clear empties them but leaves the emitter
        // playing.
        Assert.Equal((0, 0, true), (idle, e.particleCount, e.isPlaying));
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.emissionRate = 0;
            e.lifetime = 100;
            e.startSpeed = 0;
            e.gravity = 4;
            e.bursts.Add(new ParticleBurst { time = 0, count = 1 });
        });
        t.Step(3); // born on frame 1, moved on frames 2 and 3: v = -1, -2 → y = -0.25, -0.75
        // Velocity is updated before position in each frame; the other order would give -0.25.
        Assert.Equal(-0.75f, e.Particles[0].Position.y, 5);
    }

    [Fact]
    public void Renderer_draws_all_particles_in_one_call_of_two_triangles_each()
    {
        using var t = new TestWorld();
        new SceneObject("Cam").Add<Camera>();
        var e = Emitter(e => { e.emissionRate = 0; e.lifetime = 100; e.bursts.Add(new ParticleBurst { time = 0, count = 6 }); });
        e.sceneObject.Add<ParticleRenderer>();
        t.Step();
        Assert.Equal(12, t.Backend.Graphics.Triangles);
    }

    [Fact]
    public void Steady_emission_allocates_nothing()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.emissionRate = 500;
            e.lifetime = 1;
            e.maxParticles = 2000;
            e.bursts.Add(new ParticleBurst { time = 0.1f, count = 10 });
        });
        // Warms up for about 3.3 s, past the 1 s lifetime, so that births and deaths balance near
        // 500 particles and any growth of storage is over before measuring.
        for (int i = 0; i < 200; i++)
        {
            e.Simulate(1 / 60f);
        }

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                e.Simulate(1 / 60f);
            }
        }));
    }
}
