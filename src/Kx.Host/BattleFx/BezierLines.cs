using System.Collections;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Host.Util;

namespace Kx.Host.BattleFx;

/// <summary>
/// A cubic Bezier curve of four control points in its object's local space. Points and directions come back in
/// world space through the object's transform; t is clamped to 0–1.
/// </summary>
public class BezierCurve : Component
{
    public Vector3[] points = [new(0, 0, 0), new(0.33f, 0.3f, 0), new(0.66f, 0.3f, 0), new(1, 0, 0)];

    /// <summary>The curve's point at t, world space.</summary>
    public Vector3 GetPoint(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1 - t;
        var local = points[0] * (u * u * u) + points[1] * (3 * u * u * t) + points[2] * (3 * u * t * t) + points[3] * (t * t * t);
        return transform.TransformPoint(local);
    }

    /// <summary>The unit direction of the curve at t (its first derivative), world space.</summary>
    public Vector3 GetDirection(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1 - t;
        var d = (points[1] - points[0]) * (3 * u * u) + (points[2] - points[1]) * (6 * u * t) + (points[3] - points[2]) * (3 * t * t);
        return (transform.TransformPoint(d) - transform.TransformPoint(Vector3.zero)).normalized;
    }

    /// <summary>Straight distance between the first and last control points, local units.</summary>
    public float length => Vector3.Distance(points[0], points[3]);

    /// <summary>
    /// A rotation turning the local x axis along a direction in 3-D: a turn about z within the x–y plane, then a tilt
    /// toward z about the turned y axis (directions in the x–y plane get the plain turn about z).
    /// </summary>
    internal static Quaternion Facing(Vector3 direction)
    {
        var yaw = MathF.Atan2(direction.y, direction.x) * 180f / MathF.PI;
        var flat = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        var pitch = MathF.Atan2(direction.z, flat) * 180f / MathF.PI;
        return pitch == 0 ? Quaternion.Euler(0, 0, yaw) : Quaternion.Euler(0, 0, yaw) * Quaternion.Euler(0, -pitch, 0);
    }
}

/// <summary>
/// Moves a target along a prepared chain of curves (laid along this object's local x axis, equally long) that is
/// stretched and turned to span from one point to another. Each frame the progress on the current curve grows by
/// frame time ÷ duration × curve count; past 1 it moves to the next curve, and past the end of the last one the
/// completion callback runs once and this object goes back to its pool. The target faces along the curve.
/// </summary>
public class BezierLines : Behaviour
{
    public BezierCurve[] bezierCurves = [];
    public int bezierIndex;
    public float progress;
    /// <summary>Seconds for the whole chain.</summary>
    public float duration = 0.5f;
    public Transform? target;
    public Action? onCompleteMove;

    /// <summary>Spans the chain from fromPos to toPos and starts moving the target over duration seconds.</summary>
    public void DoMoveTarget(Transform moved, Vector3 fromPos, Vector3 toPos, float seconds, Action? onComplete)
    {
        transform.SetParent(null, keepWorld: true);
        transform.position = fromPos;
        float span = bezierCurves.Length == 0 ? 0 : bezierCurves[0].length * bezierCurves.Length;
        float s = span > 0 ? Vector3.Distance(toPos, fromPos) / span : 1;
        transform.localScale = new Vector3(s, s, s);
        transform.rotation = BezierCurve.Facing(toPos - fromPos);
        duration = seconds;
        bezierIndex = 0;
        progress = 0;
        target = moved;
        onCompleteMove = onComplete;
        sceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (bezierCurves.Length == 0 || target is null)
        {
            return;
        }

        progress += World.Current.Clock.deltaTime / duration * bezierCurves.Length;
        if (progress > 1)
        {
            if (bezierIndex < bezierCurves.Length - 1) { bezierIndex++; progress = 0; }
            else if (onCompleteMove is { } done)
            {
                onCompleteMove = null;
                done();
                SmartPool.Instance?.Despawn(sceneObject);
                return;
            }
        }
        var curve = bezierCurves[bezierIndex];
        target.position = curve.GetPoint(progress);
        target.rotation = BezierCurve.Facing(curve.GetDirection(progress));
    }
}

/// <summary>
/// A test mover: moves its own object along its curves between two marker points, starting over every
/// duration + 0.1 s. The curves are scaled so that a chain spanning 10 local units reaches the end point.
/// </summary>
public class CurveMover : Behaviour
{
    public Transform? startPoint;
    public Transform? endPoint;
    public List<BezierCurve> bezierCurves = new();
    public int currentIndex;
    public float duration = 1f;
    public bool lookForward;
    public float progress;

    protected override void OnStart()
    {
        if (bezierCurves.Count == 0)
        {
            return;
        }

        bezierCurves[0].transform.SetParent(null, keepWorld: true);
        StartRoutine(Repeat());
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            DoMove();
            yield return new WaitSeconds(duration + 0.1f);
        }
    }

    public void DoMove()
    {
        if (bezierCurves.Count == 0 || startPoint is null || endPoint is null)
        {
            return;
        }

        var chain = bezierCurves[0].transform;
        float s = Vector3.Distance(endPoint.position, startPoint.position) / 10f;
        chain.localScale = new Vector3(s, s, s);
        chain.position = startPoint.position;
        chain.rotation = BezierCurve.Facing(endPoint.position - startPoint.position);
        currentIndex = 0;
        progress = 0;
    }

    protected override void OnUpdate()
    {
        if (bezierCurves.Count == 0)
        {
            return;
        }

        progress += World.Current.Clock.deltaTime / duration * bezierCurves.Count;
        if (progress > 1 && currentIndex < bezierCurves.Count - 1) { currentIndex++; progress = 0; }
        var curve = bezierCurves[currentIndex];
        var p = curve.GetPoint(progress);
        transform.localPosition = p;
        if (lookForward)
        {
            transform.rotation = BezierCurve.Facing(curve.GetDirection(progress));
        }
    }
}
