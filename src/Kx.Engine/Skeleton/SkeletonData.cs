using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Kx.Engine.Maths;
using Kx.Engine.Platform;

namespace Kx.Engine.Skeleton;

/// <summary>
/// A skeleton model read from our JSON form (content/skeletons/*.json): bones in parent-first order, slots in
/// draw order (first drawn first), and named animations. Lengths are world units at scale 1, angles degrees
/// counter-clockwise, times seconds.
/// <code>
/// { "name": "hero_1",
///   "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 0, "y": 1, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "torso", "bone": "body", "color": "#FFFFFF",
/// "attachment": { "width": 1, "height": 1.5, "x": 0, "y": 0, "rotation": 0, "color": "#AA3333", "sprite": "sprites/torso.png" } } ],
///   "animations": {
///     "attack": { "duration": 0.8,
///                 "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.4, "x": 0.5, "y": 0 } ],
///                                      "rotate": [ { "time": 0, "angle": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///                 "slots": { "torso": { "color": [ { "time": 0, "color": "#FFFFFFFF" } ] } },
///                 "events": [ { "time": 0.4, "name": "hit" } ] } } }
/// </code>
/// Key frames interpolate linearly; translate adds to the setup position, rotate adds to the setup angle, scale
/// multiplies the setup scale, colour replaces the slot colour. An attachment without "sprite" is a quad filled
/// with its colour. An animation's duration is its "duration", else its last key or event time.
/// </summary>
public sealed class SkeletonData
{
    private static readonly ConcurrentDictionary<string, SkeletonData> cache = new();
    private readonly Dictionary<string, SkeletonAnimationData> byName = new(StringComparer.Ordinal);

    private SkeletonData(string name, List<BoneData> bones, List<SlotData> slots, List<SkeletonAnimationData> animations)
    {
        this.name = name;
        this.bones = bones;
        this.slots = slots;
        this.animations = animations;
        foreach (var a in animations)
        {
            byName[a.name] = a;
        }
    }

    public string name { get; }
    public IReadOnlyList<BoneData> bones { get; }
    public IReadOnlyList<SlotData> slots { get; }
    /// <summary>Animations in file order.</summary>
    public IReadOnlyList<SkeletonAnimationData> animations { get; }

    public SkeletonAnimationData? FindAnimation(string animationName) => byName.GetValueOrDefault(animationName);

    public int FindSlot(string slotName)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].name == slotName)
            {
                return i;
            }
        }

        return -1;
    }

    public int FindBone(string boneName)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i].name == boneName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Loads (once per file, so another content folder loads afresh) a skeleton resource; ".json" may be left off.</summary>
    public static SkeletonData Load(string resourcePath)
    {
        var path = resourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".json";
        return cache.GetOrAdd(BuiltIn.FullPath(path), _ => Parse(BuiltIn.ReadText(path), path));
    }

    /// <summary>Forgets loaded skeletons (after content changed on disk).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>Reads a skeleton; throws InvalidDataException naming the file and the place of a mistake.</summary>
    public static SkeletonData Parse(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip
            });
            return Read(doc.RootElement, path);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"Skeleton '{path}': {ex.Message}", ex);
        }
    }

    private static SkeletonData Read(JsonElement root, string path)
    {
        var bones = new List<BoneData>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in Array(root, "bones"))
        {
            var boneName = Str(b, "name") ?? throw new FormatException($"bone {bones.Count} has no name");
            int parent = -1;
            if (Str(b, "parent") is { } pn && !boneIndex.TryGetValue(pn, out parent))
            {
                throw new FormatException($"bone '{boneName}': parent '{pn}' must come before it");
            }

            boneIndex[boneName] = bones.Count;
            bones.Add(new BoneData(bones.Count, boneName, parent, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0), Num(b,
                "scaleX", 1), Num(b, "scaleY", 1)));
        }
        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in Array(root, "slots"))
        {
            var slotName = Str(s, "name") ?? throw new FormatException($"slot {slots.Count} has no name");
            var bn = Str(s, "bone") ?? throw new FormatException($"slot '{slotName}' has no bone");
            if (!boneIndex.TryGetValue(bn, out int bi))
            {
                throw new FormatException($"slot '{slotName}': no bone '{bn}'");
            }

            SlotAttachment? att = null;
            if (s.TryGetProperty("attachment", out var a) && a.ValueKind == JsonValueKind.Object)
            {
                att = new SlotAttachment(Num(a, "width", 1), Num(a, "height", 1), Num(a, "x", 0), Num(a, "y", 0), Num(a, "rotation", 0),
                    Col(a, "color", Color.white), Str(a, "sprite"));
            }

            slotIndex[slotName] = slots.Count;
            slots.Add(new SlotData(slots.Count, slotName, bi, Col(s, "color", Color.white), att));
        }
        var anims = new List<SkeletonAnimationData>();
        if (root.TryGetProperty("animations", out var animsEl) && animsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in animsEl.EnumerateObject())
            {
                anims.Add(ReadAnimation(p.Name, p.Value, boneIndex, slotIndex));
            }
        }

        return new SkeletonData(Str(root, "name") ?? System.IO.Path.GetFileNameWithoutExtension(path), bones, slots, anims);
    }

    private static SkeletonAnimationData ReadAnimation(string animName, JsonElement e, Dictionary<string, int> boneIndex,
        Dictionary<string, int> slotIndex)
    {
        var bones = new List<BoneTimeline>();
        var slots = new List<SlotTimeline>();
        var events = new List<SkeletonEvent>();
        float last = 0;
        if (e.TryGetProperty("bones", out var be))
        {
            foreach (var bp in be.EnumerateObject())
            {
                if (!boneIndex.TryGetValue(bp.Name, out int bi))
                {
                    throw new FormatException($"animation '{animName}': no bone '{bp.Name}'");
                }

                foreach (var tp in bp.Value.EnumerateObject())
                {
                    var kind = tp.Name switch
                    {
                        "translate" => BoneProperty.Translate,
                        "rotate" => BoneProperty.Rotate,
                        "scale" => BoneProperty.Scale,
                        _ => throw new FormatException($"animation '{animName}', bone '{bp.Name}': unknown timeline '{tp.Name}'"),
                    };
                    var keys = tp.Value.EnumerateArray().ToList();
                    var times = new float[keys.Count];
                    var values = new float[keys.Count * 2];
                    for (int i = 0; i < keys.Count; i++)
                    {
                        times[i] = Num(keys[i], "time", 0);
                        if (kind == BoneProperty.Rotate)
                        {
                            values[2 * i] = Num(keys[i], "angle", 0);
                        }
                        else
                        {
                            float dflt = kind == BoneProperty.Scale ? 1 : 0;
                            values[2 * i] = Num(keys[i], "x", dflt);
                            values[2 * i + 1] = Num(keys[i], "y", dflt);
                        }
                    }
                    CheckOrder(times, animName, bp.Name);
                    if (times.Length > 0)
                    {
                        last = MathF.Max(last, times[^1]);
                    }

                    bones.Add(new BoneTimeline(bi, kind, times, values));
                }
            }
        }

        if (e.TryGetProperty("slots", out var se))
        {
            foreach (var sp in se.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(sp.Name, out int si))
                {
                    throw new FormatException($"animation '{animName}': no slot '{sp.Name}'");
                }

                if (!sp.Value.TryGetProperty("color", out var ce))
                {
                    continue;
                }

                var keys = ce.EnumerateArray().ToList();
                var times = keys.Select(k => Num(k, "time", 0)).ToArray();
                var colors = keys.Select(k => Col(k, "color", Color.white)).ToArray();
                CheckOrder(times, animName, sp.Name);
                if (times.Length > 0)
                {
                    last = MathF.Max(last, times[^1]);
                }

                slots.Add(new SlotTimeline(si, times, colors));
            }
        }

        if (e.TryGetProperty("events", out var ee))
        {
            foreach (var ev in ee.EnumerateArray())
            {
                var t = Num(ev, "time", 0);
                events.Add(new SkeletonEvent(t, Str(ev, "name")
                    ?? throw new FormatException($"animation '{animName}': an event has no name")));
                last = MathF.Max(last, t);
            }
        }

        events.Sort((a, b) => a.time.CompareTo(b.time));
        float duration = e.TryGetProperty("duration", out var d) ? d.GetSingle() : last;
        return new SkeletonAnimationData(animName, duration, bones, slots, events);
    }

    private static void CheckOrder(float[] times, string anim, string part)
    {
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new FormatException($"animation '{anim}', '{part}': key times must not decrease");
            }
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float dflt) => e.TryGetProperty(name, out var v) ? v.GetSingle() : dflt;

    private static Color Col(JsonElement e, string name, Color dflt)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return dflt;
        }

        var text = v.GetString() ?? "";
        return Color.TryParseHex(text, out var c) ? c : throw new FormatException(string.Format(CultureInfo.InvariantCulture,
            "'{0}' is not a #RRGGBB(AA) colour", text));
    }
}

/// <summary>A bone's setup pose relative to its parent.</summary>
public sealed record BoneData(int index, string name, int parent, float x, float y, float rotation, float scaleX, float scaleY);

/// <summary>A slot: where an attachment hangs (its bone), its setup colour and its place in draw order (index).</summary>
public sealed record SlotData(int index, string name, int bone, Color color, SlotAttachment? attachment);

/// <summary>A quad in its bone's space: size, centre offset, angle; filled with its colour or showing a sprite image.</summary>
public sealed record SlotAttachment(float width, float height, float x, float y, float rotation, Color color, string? sprite);

/// <summary>A named event at a time of an animation (seconds).</summary>
public sealed record SkeletonEvent(float time, string name);

public enum BoneProperty { Translate, Rotate, Scale }

/// <summary>Key frames of one bone property: times ascending, two values per key (rotate uses the first).</summary>
public sealed record BoneTimeline(int bone, BoneProperty property, float[] times, float[] values);

/// <summary>Colour key frames of one slot.</summary>
public sealed record SlotTimeline(int slot, float[] times, Color[] colors);

/// <summary>One animation of a skeleton.</summary>
public sealed class SkeletonAnimationData
{
    internal SkeletonAnimationData(string name, float duration, List<BoneTimeline> bones, List<SlotTimeline> slots,
        List<SkeletonEvent> events)
    {
        this.name = name;
        this.duration = duration;
        this.bones = bones;
        this.slots = slots;
        this.events = events;
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float duration { get; }
    public IReadOnlyList<BoneTimeline> bones { get; }
    public IReadOnlyList<SlotTimeline> slots { get; }
    /// <summary>Events by time.</summary>
    public IReadOnlyList<SkeletonEvent> events { get; }

    /// <summary>Linear interpolation of key values at time t (held before the first and after the last key).</summary>
    internal static float Sample(float[] times, float[] values, int stride, int channel, float t)
    {
        int n = times.Length;
        if (t <= times[0])
        {
            return values[channel];
        }

        if (t >= times[n - 1])
        {
            return values[(n - 1) * stride + channel];
        }

        int i = 1;
        while (times[i] < t)
        {
            i++;
        }

        float t0 = times[i - 1], t1 = times[i];
        float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
        float a = values[(i - 1) * stride + channel], b = values[i * stride + channel];
        return a + (b - a) * f;
    }

    internal static Color SampleColor(float[] times, Color[] colors, float t)
    {
        int n = times.Length;
        if (t <= times[0])
        {
            return colors[0];
        }

        if (t >= times[n - 1])
        {
            return colors[n - 1];
        }

        int i = 1;
        while (times[i] < t)
        {
            i++;
        }

        float t0 = times[i - 1], t1 = times[i];
        return Color.Lerp(colors[i - 1], colors[i], t1 > t0 ? (t - t0) / (t1 - t0) : 1);
    }
}
