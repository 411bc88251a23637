/*
 * Pins the JSON that TestCaseJson writes and reads for recorded cases. One sample, with a filled
 * step and a nearly empty one, is compared with literal text and then sent through a write, read
 * and write cycle. Hand-written snippets cover absent and unknown members. The literal text fixes
 * member names, order and number format, so a change to any of them fails here.
 */
using Kx.Engine.Maths;
using Kx.Host.UiTest;

namespace Kx.Host.Tests.UiTest;

/// <summary>The case file's JSON: the plain field layout, read back whole, and what a missing member means.</summary>
public class TestCaseJsonTests
{
    private static TestCaseData Sample()
    {
        var step = new TestStep { time = 1.5f, name = "/Canvas/Shop/BuyButton", position = new Vector3(300, 130.25f) };
        step.texts.Add(new DetectText("/Canvas/Shop/Price", new Vector3(310, 90), "99 gems"));
        step.sprites.Add(new DetectSprite("/Canvas/Shop/Icon", new Vector3(200, 90), "star"));
        step.inputs.Add(new DetectInputField("/Canvas/Shop/Amount", new Vector3(250, 200), "3 \"big\""));
        return new TestCaseData { steps = [step, new TestStep { name = "/Canvas/Close" }] };
    }

    [Fact]
    public void A_saved_case_has_the_plain_field_layout()
    {
        Assert.Equal(
            "{\"steps\":[{\"time\":1.5,\"name\":\"/Canvas/Shop/BuyButton\",\"position\":{\"x\":300,\"y\":130.25,\"z\":0}," +
            "\"texts\":[{\"name\":\"/Canvas/Shop/Price\",\"position\":{\"x\":310,\"y\":90,\"z\":0},\"value\":\"99 gems\"}]," +
            "\"sprites\":[{\"name\":\"/Canvas/Shop/Icon\",\"position\":{\"x\":200,\"y\":90,\"z\":0},\"sprite\":\"star\"}]," +
            "\"inputs\":[{\"name\":\"/Canvas/Shop/Amount\",\"position\":{\"x\":250,\"y\":200,\"z\":0}," +
            "\"value\":\"3 \\u0022big\\u0022\"}]}," +
            "{\"time\":0,\"name\":\"/Canvas/Close\",\"position\":{\"x\":0,\"y\":0,\"z\":0},\"texts\":[],\"sprites\":[],\"inputs\":[]}]}",
            TestCaseJson.Write(Sample()));
    }

    [Fact]
    public void A_case_reads_back_as_written()
    {
        var back = TestCaseJson.Read(TestCaseJson.Write(Sample()));
        // Texts are compared, not objects, so the result does not depend on how the data classes
        // define equality.
        Assert.Equal(TestCaseJson.Write(Sample()), TestCaseJson.Write(back));
        Assert.Equal("3 \"big\"", back.steps[0].inputs[0].value);
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"steps\":[{\"name\":\"/A\"}]}", 1)]
    [InlineData("{\"steps\":[{\"name\":\"/A\",\"unknown\":[1]}],\"extra\":true}", 1)]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored(string text, int steps)
    {
        var c = TestCaseJson.Read(text);
        Assert.Equal(steps, c.steps.Count);
        // For "{}" the list is empty and this checks nothing; the count above is what shows that
        // steps is an empty list and not null.
        Assert.All(c.steps, s => Assert.Equal((0f, Vector3.zero, 0), (s.time, s.position, s.texts.Count)));
    }
}
