using Kx.Engine.Platform;

namespace Kx.Engine.Tweening;

/// <summary>
/// The running tweens of one world, advanced once per frame by the world's hidden effects driver. Advancing
/// allocates nothing; finished and killed tweens are dropped in place.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Motion> running = new();

    public int Count
    {
        get { int c = 0; foreach (var m in running) { if (m.isActive && m.Parent is null) { c++; } } return c; }
    }

    public void Add(Motion m, long frame)
    {
        m.BornFrame = frame;
        running.Add(m);
    }

    public void Adopt(TweenRunner other) => running.AddRange(other.running);

    /// <summary>Advances every tween not made during this frame by dt seconds of game time.</summary>
    public void Advance(double dt, long frame)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var m = running[i];
            if (!m.isActive || m.BornFrame >= frame || m.Parent is not null)
            {
                continue;
            }

            if (m.TargetGone) { m.Kill(); continue; }
            m.Elapsed += dt;
            bool end;
            try { end = m.Goto(m.Elapsed); }
            catch (Exception ex) { Log.Exception(ex, m.target); m.Kill(); continue; }
            if (end)
            {
                m.Finish();
            }
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var m = running[i];
            if (m.isActive && m.Parent is null)
            {
                running[w++] = m;
            }
        }
        running.RemoveRange(w, running.Count - w);
    }

    public int KillWhere(Func<Motion, bool> match)
    {
        int killed = 0;
        foreach (var m in running)
        {
            if (m.isActive && match(m)) { m.Kill(); killed++; }
        }

        return killed;
    }
}
