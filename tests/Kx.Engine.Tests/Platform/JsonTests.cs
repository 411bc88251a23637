/*
 * Pins the text that Json.ToJson writes and what Json.FromJson accepts, using a class that mixes
 * fields with a property and a positional record. Written text is compared exactly, so member
 * order, casing and spacing all count.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public class JsonTests
{
    public sealed class HeroSave
    {
        public string Name = "";
        public int Level;
        public List<string> Skills { get; set; } = new();
    }

    public sealed record Reward(string Item, int Count);

    [Fact]
    public void Public_properties_then_fields_are_written()
    {
        var text = Json.ToJson(new HeroSave { Name = "Aria", Level = 3, Skills = ["dash"] });
        // Skills is declared last but comes first here, because it is the one property.
        Assert.Equal("""{"Skills":["dash"],"Name":"Aria","Level":3}""", text);
    }

    [Fact]
    public void Pretty_output_is_indented()
    {
        Assert.Equal("{\n  \"Item\": \"gem\",\n  \"Count\": 2\n}", Json.ToJson(new Reward("gem", 2),
            pretty: true).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Names_are_read_case_insensitively()
    {
        var save = Json.FromJson<HeroSave>("""{"name":"Kael","LEVEL":9,"skills":["a","b"]}""");
        Assert.Equal(("Kael", 9, "a,b"), (save!.Name, save.Level, string.Join(",", save.Skills)));
    }

    [Fact]
    public void A_record_round_trips()
    {
        Assert.Equal(new Reward("coin", 100), Json.FromJson<Reward>(Json.ToJson(new Reward("coin", 100))));
    }

    [Fact]
    public void A_value_is_written_by_its_runtime_type()
    {
        // The static type is object, which has no members to write, so the reward's members appear
        // only if the runtime type is used.
        object boxed = new Reward("key", 1);
        Assert.Equal("""{"Item":"key","Count":1}""", Json.ToJson(boxed));
    }

    /// <summary>
    /// The first text is cut off; the second is well formed but has a string where Level needs an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("{ \"Name\": ")]
    [InlineData("{ \"Level\": \"high\" }")]
    public void Malformed_text_throws(string text)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJson<HeroSave>(text));
    }
}
