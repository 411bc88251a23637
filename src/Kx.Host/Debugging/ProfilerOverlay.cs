using System.Globalization;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Host.Core;

namespace Kx.Host.Debugging;

/// <summary>
/// The script profile in the window, in test mode: F4 shows and hides it. While shown the scripts are sampled (a
/// profile of its own is started when none runs, and stopped when hidden) and it lists the functions with the most
/// self time and the most total time, in milliseconds per frame, over the last <see cref="WindowSeconds"/> seconds.
/// </summary>
public sealed class ProfilerOverlay : Behaviour, IScreenLayer
{
    public const Key ToggleKey = Key.F4;

    /// <summary>Seconds of samples the lists are made of; they are made again each time this much has passed.</summary>
    public const double WindowSeconds = 2;

    /// <summary>Functions listed in each column.</summary>
    public const int Rows = 10;

    private readonly OverlayFont font = new();
    private readonly Dictionary<string, double> self = new(StringComparer.Ordinal), total = new(StringComparer.Ordinal);
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private ScriptProfiler? listening;
    private bool ownProfile;
    private int frames;
    private double windowStart = -1;
    private double scriptMs;
    private List<(string Name, double Ms)> topSelf = [], topTotal = [];
    private string summary = "sampling...";

    public float FontSize { get; set; } = 15;

    public bool IsOpen { get; private set; }

    public int ScreenOrder => int.MaxValue - 4;

    public bool IsVisible => IsActiveAndEnabled && IsOpen;

    /// <summary>The lists now: (function, ms per frame), most first.</summary>
    public IReadOnlyList<(string Name, double Ms)> TopSelf => topSelf;

    public IReadOnlyList<(string Name, double Ms)> TopTotal => topTotal;

    protected override void OnUpdate()
    {
        var input = World.Current.Input;
        bool testMode = KxMgr.Ins?.IsTest == true;
        if (input.KeyDown(ToggleKey) && testMode)
        {
            Toggle();
        }
        else if (IsOpen && !testMode)
        {
            Toggle();
        }

        if (IsOpen)
        {
            Tick(World.Current.Clock.UnscaledTime);
        }
    }

    /// <summary>Shows or hides the overlay (what F4 does).</summary>
    public void Toggle()
    {
        IsOpen = !IsOpen;
        if (IsOpen)
        {
            ownProfile = !ScriptDebugHost.Profiling;
            Listen(ScriptDebugHost.StartProfiler());
            windowStart = -1;
        }
        else
        {
            Listen(null);
            if (ownProfile && ScriptDebugHost.Profiling)
            {
                ScriptDebugHost.DropProfile();
            }
        }
    }

    private void Listen(ScriptProfiler? p)
    {
        if (listening is not null)
        {
            listening.Sampled -= OnSample;
        }

        listening = p;
        if (p is not null)
        {
            p.Sampled += OnSample;
        }
    }

    protected override void OnDestroyed()
    {
        if (IsOpen)
        {
            Toggle();
        }
    }

    private void OnSample(IReadOnlyList<string> stack, double ms)
    {
        scriptMs += ms;
        seen.Clear();
        int leaf = stack.Count - 1;
        if (leaf > 0 && stack[leaf] == ScriptProfiler.HostCode)
        {
            leaf--; // a host member's time is its Lua caller's own
        }

        for (int i = 0; i <= leaf; i++)
        {
            if (seen.Add(stack[i]))
            {
                total[stack[i]] = total.GetValueOrDefault(stack[i]) + ms;
            }
        }

        self[stack[leaf]] = self.GetValueOrDefault(stack[leaf]) + ms;
    }

    /// <summary>Counts a frame; every <see cref="WindowSeconds"/> the lists are made from the samples meanwhile.</summary>
    internal void Tick(double now)
    {
        frames++;
        if (windowStart < 0)
        {
            windowStart = now;
            return;
        }

        if (now - windowStart < WindowSeconds || frames == 0)
        {
            return;
        }

        topSelf = [.. self.OrderByDescending(p => p.Value).Take(Rows).Select(p => (p.Key, p.Value / frames))];
        topTotal = [.. total.OrderByDescending(p => p.Value).Take(Rows).Select(p => (p.Key, p.Value / frames))];
        summary = string.Format(CultureInfo.InvariantCulture, "scripts {0:0.00} ms per frame over {1} frames ({2:0.0} s)",
            scriptMs / frames, frames, now - windowStart);
        self.Clear();
        total.Clear();
        scriptMs = 0;
        frames = 0;
        windowStart = now;
    }

    public void DrawScreen(IGraphics g)
    {
        var f = font.Get(FontSize);
        float step = FontSize * 1.3f;
        float width = Math.Min(g.Width - 24, 1100);
        float height = (Rows + 3) * step + 16;
        var box = new Rect(12, 12, width, height);
        g.FillRect(box, new Color(0.04f, 0.05f, 0.07f, 0.9f));
        if (f is null)
        {
            return;
        }

        var head = new Color(0.95f, 0.8f, 0.35f, 1);
        var text = new Color(0.85f, 0.88f, 0.92f, 1);
        g.DrawText(f, "Script profile (F4)   " + summary, new Vector2(box.x + 10, box.y + 8), FontSize, head);
        float half = width / 2;
        g.DrawText(f, "self ms/frame", new Vector2(box.x + 10, box.y + 8 + step), FontSize, head);
        g.DrawText(f, "total ms/frame", new Vector2(box.x + 10 + half, box.y + 8 + step), FontSize, head);
        for (int i = 0; i < Rows; i++)
        {
            float y = box.y + 8 + (i + 2) * step;
            if (i < topSelf.Count)
            {
                g.DrawText(f, Line(topSelf[i]), new Vector2(box.x + 10, y), FontSize, text);
            }

            if (i < topTotal.Count)
            {
                g.DrawText(f, Line(topTotal[i]), new Vector2(box.x + 10 + half, y), FontSize, text);
            }
        }
    }

    private static string Line((string Name, double Ms) row)
    {
        var name = row.Name.Length > 52 ? row.Name[..52] + "…" : row.Name;
        return string.Format(CultureInfo.InvariantCulture, "{0,6:0.000}  {1}", row.Ms, name);
    }
}
