using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>Shape particles are emitted from.</summary>
public enum ParticleShape
{
    /// <summary>From the object's position, in directions up to <see cref="ParticleEmitter.angle"/> degrees off its up axis.</summary>
    Cone,
    /// <summary>From a random point of a disc of <see cref="ParticleEmitter.radius"/>, outwards from its centre.</summary>
    Circle,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each emission cycle.</summary>
public sealed class ParticleBurst
{
    public float time { get; set; }
    public int count { get; set; }
}

/// <summary>One live particle (world space).</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Size;
}

/// <summary>
/// Emits and moves particles in world space; <see cref="ParticleRenderer"/> on the same object draws them.
/// Each frame (its update, by the frame's game time): live particles age and move (gravity pulls along −y) and
/// those at or past <see cref="lifetime"/> die; then, while emitting, the cycle clock advances: bursts whose time
/// falls in [previous, current) fire, and <see cref="emissionRate"/> particles per second accumulate, whole
/// particles emitted. A cycle lasts <see cref="duration"/> s; a looping emitter starts the next cycle, another
/// stops emitting and is done when its last particle dies. At most <see cref="maxParticles"/> live at once;
/// storage is allocated once for that many, so steady emission allocates nothing. When its object becomes active
/// (first time or again) the emitter clears and, with <see cref="playOnEnable"/>, plays from the start.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] live = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool emittingNow;
    private double cycleTime;
    private double pending;          // fractional particles owed by the rate
    private Random random = new(1);
    private int seed = 1;

    /// <summary>Seconds of one emission cycle, &gt; 0.</summary>
    public float duration { get; set; } = 1f;
    public bool looping { get; set; } = true;
    public bool playOnEnable { get; set; } = true;
    /// <summary>Particles per second while emitting, ≥ 0.</summary>
    public float emissionRate { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; set; } = new();
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime { get; set; } = 1f;
    /// <summary>World units per second at birth.</summary>
    public float startSpeed { get; set; } = 2f;
    /// <summary>World units across at birth.</summary>
    public float startSize { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size (linear over life).</summary>
    public float endSizeFactor { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Downward acceleration, world units per second squared.</summary>
    public float gravity { get; set; }
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees (0 = straight up the object's y axis).</summary>
    public float angle { get; set; } = 25f;
    /// <summary>Radius of the circle shape, world units.</summary>
    public float radius { get; set; } = 0.5f;
    public int maxParticles { get; set; } = 1000;
    /// <summary>Seed of the emitter's random directions; the same seed gives the same particles.</summary>
    public int randomSeed { get => seed; set { seed = value; random = new Random(value); } }

    /// <summary>Playing: emitting, or still showing particles of a finished cycle.</summary>
    public bool isPlaying => playing && (emittingNow || count > 0);
    public bool isEmitting => playing && emittingNow;
    public int particleCount => count;

    internal ReadOnlySpan<Particle> Particles => live.AsSpan(0, count);

    /// <summary>Starts emitting from the start of a cycle (live particles stay); no effect while already emitting.</summary>
    public void Play()
    {
        if (isEmitting)
        {
            return;
        }

        playing = true;
        emittingNow = true;
        cycleTime = 0;
        pending = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives. With clear, they are removed too.</summary>
    public void Stop(bool clear = false)
    {
        emittingNow = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits n particles now (beyond the rate and bursts), up to the limit.</summary>
    public void Emit(int n)
    {
        Reserve();
        for (int i = 0; i < n && count < live.Length; i++)
        {
            Spawn();
        }
    }

    protected internal override void OnEnable()
    {
        Clear();
        playing = false;
        emittingNow = false;
        random = new Random(seed);
        if (playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnUpdate() => Simulate((float)World.Current.Clock.DeltaTime);

    /// <summary>One step of dt seconds (the frame's update calls it).</summary>
    internal void Simulate(float dt)
    {
        Reserve();
        for (int i = 0; i < count;)
        {
            ref var p = ref live[i];
            p.Age += dt;
            if (p.Age >= lifetime - 1e-5f) { live[i] = live[--count]; continue; }
            p.Velocity.y -= gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!isEmitting)
        {
            return;
        }

        double t0 = cycleTime, t1 = t0 + dt, cycle = Math.Max(duration, 1e-4);
        int burst = 0;
        double rateTime;
        if (t1 < cycle - 1e-9)
        {
            burst += BurstsIn(t0, t1);
            rateTime = dt;
        }
        else if (looping)
        {
            burst += BurstsIn(t0, cycle);
            t1 -= cycle;
            while (t1 >= cycle) { burst += BurstsIn(0, cycle); t1 -= cycle; }
            burst += BurstsIn(0, t1);
            rateTime = dt;
        }
        else
        {
            burst += BurstsIn(t0, cycle);
            rateTime = cycle - t0;
            emittingNow = false;
            t1 = cycle;
        }
        cycleTime = t1;
        pending += emissionRate * rateTime;
        int fromRate = (int)Math.Floor(pending + 1e-9);
        pending -= fromRate;
        int n = burst + fromRate;
        for (int i = 0; i < n && count < live.Length; i++)
        {
            Spawn();
        }
    }

    private int BurstsIn(double from, double to)
    {
        int n = 0;
        foreach (var b in bursts)
        {
            if (b.time >= from - 1e-9 && b.time < to - 1e-9)
            {
                n += Math.Max(0, b.count);
            }
        }

        return n;
    }

    private void Reserve()
    {
        int max = Math.Max(0, maxParticles);
        if (live.Length == max)
        {
            return;
        }

        var next = new Particle[max];
        count = Math.Min(count, max);
        Array.Copy(live, next, count);
        live = next;
    }

    private void Spawn()
    {
        var t = transform;
        var at = t.position;
        Vector3 dir;
        if (shape == ParticleShape.Circle)
        {
            float a = (float)(random.NextDouble() * 2 * Math.PI);
            float r = radius * MathF.Sqrt((float)random.NextDouble());
            var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            at += t.rotation * (outward * r);
            dir = t.rotation * outward;
        }
        else
        {
            float off = (float)((random.NextDouble() * 2 - 1) * angle * Math.PI / 180);
            dir = t.rotation * new Vector3(-MathF.Sin(off), MathF.Cos(off), 0);
        }
        live[count++] = new Particle { Position = at, Velocity = dir * startSpeed, Age = 0, Size = startSize };
    }

    /// <summary>Colour of a particle of the given age (start to end colour over the life).</summary>
    internal Color ColorAt(float age) => Color.Lerp(startColor, endColor, lifetime > 0 ? age / lifetime : 1);

    /// <summary>Size of a particle of the given age and start size.</summary>
    internal float SizeAt(float age, float size) => size * (1 + (endSizeFactor - 1) * Math.Clamp(lifetime > 0 ? age / lifetime : 1, 0, 1));
}
