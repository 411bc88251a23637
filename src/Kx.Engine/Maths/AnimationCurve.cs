namespace Kx.Engine.Maths;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on each side.</summary>
public struct CurveKey
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key (value per unit of time).</summary>
    public float inTangent;
    /// <summary>Slope leaving the key.</summary>
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve of cubic Hermite segments through its keys, kept in time order. Before the first key and after the
/// last the curve holds the end value; with no keys it is 0. Scene files give the keys as
/// <c>{ "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1, "inTangent": 2 } ] }</c>.
/// </summary>
public sealed class AnimationCurve
{
    private List<CurveKey> keyList = new();

    public AnimationCurve() { }

    public AnimationCurve(params CurveKey[] keys) => this.keys = keys.ToList();

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>The keys in time order (setting sorts them).</summary>
    public List<CurveKey> keys
    {
        get => keyList;
        set => keyList = value.OrderBy(k => k.time).ToList();
    }

    public int length => keyList.Count;

    public void AddKey(float time, float value)
    {
        keyList.Add(new CurveKey(time, value));
        keyList.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        int n = keyList.Count;
        if (n == 0)
        {
            return 0;
        }

        if (time <= keyList[0].time)
        {
            return keyList[0].value;
        }

        if (time >= keyList[n - 1].time)
        {
            return keyList[n - 1].value;
        }

        int i = 1;
        while (keyList[i].time < time)
        {
            i++;
        }

        var a = keyList[i - 1];
        var b = keyList[i];
        float dt = b.time - a.time;
        if (dt <= 0)
        {
            return b.value;
        }

        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * dt * a.outTangent
             + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }
}
