/*
 * Curves are built in code or loaded from scene JSON, then sampled with Evaluate. Times inside the
 * keys are interpolated, times outside hold the nearest end value, and a curve without keys gives
 * 0.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Maths;

public class AnimationCurveTests
{
    [Theory]
    // time, expected value on a 0→10 line over 0..2 s
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(3f, 10f)]
    public void Linear_curve_interpolates_and_holds_its_end_values(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 2, 10).Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_keys_are_kept_in_time_order()
    {
        var c = new AnimationCurve();
        c.AddKey(1, 1);
        c.AddKey(0, 0);
        Assert.Equal(new[] { 0f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        // With flat tangents a cubic gives 3t² - 2t³: 0.5 at the middle, but only 0.028 at 0.1.
        Assert.True(c.Evaluate(0.1f) < 0.1f); // slow start
        Assert.Equal(0f, new AnimationCurve().Evaluate(5));
    }

    public sealed class CurveHolder : Component
    {
        /// <summary>
        /// The loader fills this by name from the JSON property "curves".
        /// </summary>
        public AnimationCurve[] curves = [];
    }

    [Fact]
    public void Curves_load_from_a_scene_file_as_records()
    {
        using var t = new TestWorld();
        t.AddContent("scenes/c.json", """
        { "objects": [ { "name": "C", "components": [ { "type": "CurveHolder", "curves": [
            { "keys": [ { "time": 0, "value": 0, "outTangent": 5 }, { "time": 2, "value": 10, "inTangent": 5 } ] } ] } ] } ] }
        """);
        var holder = t.World.Scenes.Load("scenes/c.json")[0].Get<CurveHolder>()!;
        // Both tangents are 5, the slope of the line from 0 to 10 over 2 s, so 0.5 s gives 2.5.
        Assert.Equal(2.5f, holder.curves[0].Evaluate(0.5f), 4);
    }
}
