using Kx.Engine.Maths;

namespace Kx.Host.Tests.Gestures;

/// <summary>Taps recognised from the pointer, set up from Lua as the scripts do, one frame per step (1/60 s).</summary>
public class FingerTapTests
{
    // d: press, u: release, m: move 40 px, w: a frame passes; "w30" is thirty frames.
    [Theory]
    [InlineData(1, "d u", 1, "1")]
    [InlineData(1, "d w30 u", 0, "")] // held half a second: a press, not a tap
    [InlineData(1, "d m u", 0, "")] // moved: a drag
    [InlineData(2, "d u w d u", 2, "2")]
    [InlineData(2, "d u w40 d u", 2, "")] // too far apart: two runs of one
    [InlineData(2, "d u w d u w d u w d u", 4, "2,2")]
    [InlineData(0, "d u w d u w d u", 3, "1,2,3")]
    public void Taps_are_counted_into_runs_and_reported_to_lua(int required, string gesture, int taps, string counts)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        env.DoString($"""
            taps, counts = 0, {"{}"}
            tap = SceneObject('tap'):Add(typeof(FingerTap))
            tap.RequiredTapCount = {required}
            tap.OnTap = function(p) taps = taps + 1 at = p end
            tap.OnTapCount = function(n) counts[#counts + 1] = n end
            """);
        var at = new Vector2(300, 200);
        int frames = 1;
        foreach (var step in gesture.Split(' '))
        {
            int repeat = step.Length > 1 ? int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) : 1;
            for (int i = 0; i < repeat; i++)
            {
                switch (step[0])
                {
                    case 'd': f.Backend.PointerDown(at); break;
                    case 'u': f.Backend.PointerUp(at); break;
                    case 'm': at += new Vector2(40, 0); f.Backend.MovePointer(at); break;
                }

                f.Backend.NextFrame();
                frames++;
            }
        }

        f.Step(frames);
        Assert.Equal((taps, counts), ((int)(double)env["taps"]!, (string)env.DoString("return table.concat(counts, ',')")[0]!));
        if (taps > 0)
        {
            Assert.Equal("300|200", env.DoString("return string.format('%d|%d', at.x, at.y)")[0]);
        }
    }
}
