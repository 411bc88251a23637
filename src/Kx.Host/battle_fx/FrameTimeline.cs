using Kx.Engine;
using Kx.Engine.Skeleton;

namespace Kx.Host;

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
