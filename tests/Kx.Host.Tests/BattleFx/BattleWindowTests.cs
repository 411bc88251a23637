using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Core;

namespace Kx.Host.Tests.BattleFx;

/// <summary>
/// The demo battle in a real window, started from the title screen's Play button, in fixed 1/60 s steps. With
/// KX_BATTLE_SHOTS set to a folder, the captured frames are kept there as PNG files.
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public class BattleWindowTests
{
    /// <summary>Frames between two captures, and captures taken.</summary>
    private const int Every = 20, Captures = 15;

    private sealed record Shot(CapturedImage Image, List<Rect> EffectAreas);

    private static List<Shot> PlayAndCapture(string dir)
    {
        var shots = new List<Shot>();
        var options = new WorldOptions
        {
            Width = 1280,
            Height = 720,
            PersistentDataPath = Path.Combine(dir, "persistent"),
            VSync = false,
            TargetFps = 0,
        };
        using var world = HostApp.CreateWorld(new RaylibBackend(), options);
        world.Clock.CaptureFrameRate = 60;
        world.Step();
        world.Step();
        KxMgr.Ins!.IsTest = false; // no log overlay over the battlefield
        world.FindAll<Button>().Single(b => b.sceneObject.name == "Play").onClick.Invoke();
        for (int i = 1; i <= Every * Captures; i++)
        {
            world.Step();
            if (i % Every != 0)
            {
                continue;
            }

            var camera = world.FindAll<Camera>().Single();
            var areas = world.FindAll<ParticleEmitter>()
                .Where(e => e.particleCount > 0)
                .Select(e => camera.WorldToScreen(e.transform.position, 1280, 720))
                .Select(p => new Rect(p.x - 48, p.y - 48, 96, 96))
                .ToList();
            shots.Add(new Shot(world.Backend.CaptureFrame()!, areas));
        }
        return shots;
    }

    private static int DifferentPixels(CapturedImage a, CapturedImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2])
            {
                n++;
            }
        }

        return n;
    }

    private static int Rgb(byte[] rgba, int i) => rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];

    /// <summary>Every colour of the image.</summary>
    private static HashSet<int> Palette(CapturedImage image)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            set.Add(Rgb(image.Rgba, i));
        }

        return set;
    }

    /// <summary>Pixels inside the area (clamped to the image) whose colour is not in the palette.</summary>
    private static int NewColourPixels(CapturedImage image, Rect area, HashSet<int> palette)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)area.x), y0 = Math.Max(0, (int)area.y);
        int x1 = Math.Min(image.Width, (int)area.xMax), y1 = Math.Min(image.Height, (int)area.yMax);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!palette.Contains(Rgb(image.Rgba, (y * image.Width + x) * 4)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    [DisplayFact]
    public void The_battle_moves_and_shows_soft_effects_over_the_flat_coloured_heroes()
    {
        var folder = new TempFolder("kx-battle-window");
        try
        {
            var shots = PlayAndCapture(folder.Path);
            if (Environment.GetEnvironmentVariable("KX_BATTLE_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                for (int i = 0; i < shots.Count; i++)
                {
                    File.WriteAllBytes(Path.Combine(keep, $"battle_{i:D02}.png"), PngEncoder.Encode(shots[i].Image.Width,
                        shots[i].Image.Height, shots[i].Image.Rgba));
                }
            }
            // every capture differs from the one before by more than a few pixels
            var changes = shots.Zip(shots.Skip(1), (a, b) => DifferentPixels(a.Image, b.Image));
            // the first capture comes before any hit: its colours are the battlefield's, the heroes' and the texts'; the
            // particle areas of later captures show colours it lacks (soft dots blended additively over the scene)
            var palette = Palette(shots[0].Image);
            var effectPixels = shots.SelectMany(s => s.EffectAreas.Select(a => NewColourPixels(s.Image, a,
                palette))).DefaultIfEmpty(0).Max();
            Assert.Equal((0, true, true), (shots[0].EffectAreas.Count, changes.All(n => n > 2000), effectPixels > 500));
        }
        finally { folder.Dispose(); }
    }
}
