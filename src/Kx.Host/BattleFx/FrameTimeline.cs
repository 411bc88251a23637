using System.Collections;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.Util;

namespace Kx.Host.BattleFx;

/// <summary>Shared rules of the frame-timed players: frames to seconds, file names, timeline lines.</summary>
public static class FrameTimeline
{
    /// <summary>Animation frames per second of the timelines.</summary>
    public const float FRAMES_PER_SECOND = 30f;

    /// <summary>Seconds of an animation frame, in single precision (frame ÷ 30).</summary>
    public static float FrameToTime(int frame) => frame / FRAMES_PER_SECOND;

    /// <summary>
    /// The timeline file name for a model object: the name up to the first "_", "_", and the rest read as an
    /// integer, so hero_007 gives hero_7. A name without "_" or whose rest is not an integer is kept as it is.
    /// </summary>
    public static string DeriveFileName(string objectName)
    {
        int cut = objectName.IndexOf('_');
        if (cut < 0)
        {
            return objectName;
        }

        return int.TryParse(objectName.AsSpan(cut + 1), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? objectName[..cut] + "_" + n
            : objectName;
    }

    /// <summary>The animation frame of a timeline field: empty is 0; anything not an integer throws FormatException.</summary>
    internal static int ParseFrame(string field) =>
        field.Length == 0 ? 0 : int.Parse(field, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The players' shared step routine. Elapsed time starts at 0 and grows by each frame's game time from the second
    /// step on; each step releases, in queue order, every action of the animation being played whose time is strictly
    /// below it (so an action at frame 0 fires on the second step), then runs <paramref name="afterRelease"/>. The
    /// routine ends on the step where <paramref name="done"/> is true. The queue is read anew each step.
    /// </summary>
    internal static IEnumerator Steps<T>(Func<List<T>> queue, Func<string> animation, Func<T, string> animOf,
        Func<T, float> timeOf, Action<T> release, Func<bool> done, Action? afterRelease = null)
    {
        float elapse = 0;
        bool first = true;
        while (true)
        {
            if (!first)
            {
                elapse += World.Current.Clock.deltaTime;
            }

            first = false;
            if (done())
            {
                yield break;
            }

            var actions = queue();
            for (int i = 0; i < actions.Count;)
            {
                var a = actions[i];
                if (animOf(a) != animation() || !(timeOf(a) < elapse))
                {
                    i++;
                    continue;
                }
                release(a);
                actions.RemoveAt(i);
            }
            afterRelease?.Invoke();
            yield return null;
        }
    }

    /// <summary>
    /// Reads a timeline file: the header line is skipped, each line is split on "," and handed to <paramref name="add"/>
    /// when it has at least <paramref name="minFields"/> fields. A short or malformed line logs an error naming the file
    /// and line and stops the loading; the lines before it stay loaded.
    /// </summary>
    internal static void ReadLines(string path, int minFields, Action<string[]> add, object context)
    {
        var lines = GameUtils.SafeReadAllLines(path) ?? Array.Empty<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].Split(',');
            try
            {
                if (fields.Length < minFields)
                {
                    throw new FormatException($"{fields.Length} fields, {minFields} needed");
                }

                add(fields);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                Log.Error($"{path} line {i + 1}: {ex.Message}; loading stopped", context);
                break;
            }
        }
    }

    /// <summary>The model's skeleton animator: on the object itself, else the first one below it.</summary>
    internal static SkeletonAnimator? FindAnimator(SceneObject o) => o.Get<SkeletonAnimator>()
        ?? o.GetInChildren<SkeletonAnimator>(includeInactive: true);

    /// <summary>Path of a part below root as child names joined by "/"; empty for root itself or a part outside it.</summary>
    internal static string PathBelow(Transform part, Transform root)
    {
        var names = new List<string>();
        for (var t = part; t is not null && t != root; t = t.parent)
        {
            names.Add(t.name);
        }

        if (!IsBelow(part, root))
        {
            return "";
        }

        names.Reverse();
        return string.Join("/", names);
    }

    private static bool IsBelow(Transform part, Transform root)
    {
        for (var t = part; t is not null; t = t.parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }
}
