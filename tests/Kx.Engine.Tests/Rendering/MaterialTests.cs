/*
 * Checks how materials choose the blend mode a sprite is drawn with: shader lookup by name, shared
 * against own materials, and materials read from a scene template. The drawing test steps a whole
 * frame and reads the blend mode of each call from the test backend's graphics.
 */
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class MaterialTests
{
    private static SpriteRenderer Sprite(TestWorld t, string name, int order)
    {
        var r = new SceneObject(name).Add<SpriteRenderer>();
        // 64 bytes are 4 × 4 pixels of 4 bytes each.
        r.sprite = new Sprite(t.Backend.CreateTexture(4, 4, new byte[64], "white"));
        r.sortingOrder = order;
        return r;
    }

    [Theory]
    [InlineData("Normal", BlendMode.Normal)]
    [InlineData("Additive", BlendMode.Additive)]
    [InlineData("Multiply", BlendMode.Multiply)]
    public void Find_gives_the_application_shader_with_its_blend_mode(string name, BlendMode expected)
    {
        Assert.Equal(expected, Shader.Find(name)!.blendMode);
    }

    [Fact]
    public void Find_of_an_unknown_name_is_null()
    {
        // The lookup is case-sensitive: "Additive" exists, "additive" does not.
        Assert.Null(Shader.Find("additive"));
    }

    [Fact]
    public void Each_renderer_draws_with_its_first_material_and_the_frame_ends_normal()
    {
        using var t = new TestWorld();
        new SceneObject("Camera").Add<Camera>();
        Sprite(t, "plain", 0);
        // The second material must leave no trace: if it were drawn too, the list below would hold
        // a fifth entry.
        Sprite(t, "glow", 1).sharedMaterials = [new Material(Shader.Additive), new Material(Shader.Multiply)];
        Sprite(t, "shade", 2).sharedMaterial = new Material(Shader.Multiply);
        t.Step();
        // the camera's background, then the three sprites in order
        Assert.Equal([BlendMode.Normal, BlendMode.Normal, BlendMode.Additive, BlendMode.Multiply], t.Backend.Graphics.CallBlends);
        // The last sprite drew with Multiply, so the mode has to be set back before the frame
        // ends.
        Assert.Equal(BlendMode.Normal, t.Backend.Graphics.Blend);
    }

    [Fact]
    public void The_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        using var t = new TestWorld();
        var shared = new Material("glow", Shader.Additive);
        var a = Sprite(t, "a", 0);
        var b = Sprite(t, "b", 0);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy, so the change does not reach b. The
        // later read returns the same copy, still Multiply and with a single "(Instance)" suffix.
        a.material.shader = Shader.Multiply;
        Assert.Equal((BlendMode.Multiply, BlendMode.Additive, "glow (Instance)"), (a.blendMode, b.blendMode, a.material.name));
    }

    [Fact]
    public void A_scene_file_reads_materials_by_shader_name_or_as_records()
    {
        using var t = new TestWorld();
        t.AddContent("templates/m.json", """
            { "objects": [ { "name": "m", "components": [
              { "type": "SpriteRenderer", "sharedMaterials": [ "Additive", { "name": "shadow", "shader": "Multiply" } ] } ] } ] }
            """);
        var r = SceneTemplate.Load("templates/m").Instantiate().Get<SpriteRenderer>()!;
        // A plain string serves as both material name and shader name, while a record gives the
        // two separately.
        Assert.Equal(["Additive/Additive", "shadow/Multiply"], r.sharedMaterials.Select(m => m.name + "/" + m.shader.name));
    }
}
