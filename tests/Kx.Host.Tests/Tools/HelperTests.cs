/*
 * Checks small helpers: rounding, a two-key dictionary, enum listing, the null test for scene
 * objects, and a rotating component. The first three are plain calls; the scene tests first create
 * a World on a headless backend, then make their objects while it lives and dispose it at the end.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools;

public class HelperTests
{
    // Halves go to the even neighbour; non-halves round to nearest; the float form narrows back.
    [Theory]
    [InlineData(0.12, 0.125, 2)]
    [InlineData(0.38, 0.375, 2)]
    [InlineData(2.0, 2.5, 0)]
    [InlineData(4.0, 3.5, 0)]
    [InlineData(-2.0, -2.5, 0)]
    [InlineData(0.13, 0.126, 2)]
    [InlineData(1.5, 1.5, 15)]
    public void R2_rounds_ties_to_even(double expected, double number, int quantity)
    {
        // 0.125, 0.375, 2.5, 3.5 and -2.5 are exact in binary, so those rows are true ties and not
        // rounding noise.
        Assert.Equal(expected, number.R2(quantity));
    }

    [Fact]
    public void R2_of_a_float_rounds_in_double_and_narrows()
    {
        Assert.Equal(33.33f, (100f / 3f).R2(2));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void R2_refuses_places_outside_0_to_15(int quantity)
    {
        Assert.ThrowsAny<ArgumentException>(() => 1.0.R2(quantity));
    }

    [Fact]
    public void MultiKeyDictionary_read_of_a_missing_key_adds_it()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        // The read itself is the action tested: it stores an inner dictionary under the key, which
        // lets a nested write such as d["k"][1] work without adding the key first.
        _ = d["k"];
        Assert.True(d.ContainsKey("k"));
    }

    [Fact]
    public void MultiKeyDictionary_ContainsKey_of_a_missing_key_adds_nothing()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        Assert.Equal((false, 0), (d.ContainsKey("k", 1), d.Count));
    }

    [Fact]
    public void MultiKeyDictionary_finds_a_stored_pair()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        d["k"][1] = "v";
        Assert.Equal((true, false, "v"), (d.ContainsKey("k", 1), d.ContainsKey("k", 2), d["k"][1]));
    }

    /// <summary>
    /// Declared out of order, so the expected 1, 2, 5 cannot come from the declaration order.
    /// </summary>
    private enum Sample { B = 2, A = 1, C = 5 }

    [Fact]
    public void GetValues_lists_enum_values_by_value()
    {
        Assert.Equal(new[] { 1, 2, 5 }, SystemEnumUtilities.GetValues(typeof(Sample)));
    }

    [Fact]
    public void IsNull_is_true_for_a_destroyed_object_only()
    {
        using var world = new World(new HeadlessBackend());
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        gone.DestroyNow();
        Assert.Equal((false, true, true), (kept.IsNull(), gone.IsNull(), ((object?)null).IsNull()));
    }

    [Fact]
    public void Rotate_turns_100_degrees_per_second_about_y()
    {
        using var world = new World(new HeadlessBackend(frameSeconds: 0.25));
        var o = new SceneObject("spinner");
        o.transform.eulerAngles = new Vector3(10, 0, 0);
        o.Add<Rotate>();
        // Each step advances 0.25 seconds, so two steps turn 100 * 0.25 * 2 = 50 degrees about y
        // while x stays 10; rounding to three places absorbs float error.
        world.Step();
        world.Step();
        var e = o.transform.eulerAngles;
        Assert.Equal((10f, 50f), (MathF.Round(e.x, 3), MathF.Round(e.y, 3)));
    }
}
