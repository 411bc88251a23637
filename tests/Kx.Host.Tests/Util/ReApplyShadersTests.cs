using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

public class ReApplyShadersTests
{
    [Fact]
    public void A_stale_shader_copy_is_replaced_by_the_application_shader_of_its_name()
    {
        using var f = new HostFixture();
        var o = new SceneObject("Hero");
        o.SetActive(false);
        var stale = new Material("glow", new Shader("Additive", BlendMode.Normal));
        o.Add<SkeletonRenderer>().sharedMaterials = [stale];
        o.Add<ReApplyShaders>();
        o.SetActive(true);
        f.Step();
        Assert.Same(Shader.Additive, stale.shader);
    }

    [Fact]
    public void The_mesh_renderer_is_the_skeleton_renderer_before_any_other()
    {
        using var f = new HostFixture();
        var o = new SceneObject("Hero");
        o.Add<SpriteRenderer>();
        var skeleton = o.Add<SkeletonRenderer>();
        Assert.Same(skeleton, o.Add<ReApplyShaders>().meshRenderer);
    }

    [Fact]
    public void An_unknown_shader_name_keeps_the_material_shader_and_warns()
    {
        using var f = new HostFixture();
        var o = new SceneObject("Fx");
        var own = new Shader("Glow/Old", BlendMode.Additive);
        var material = new Material("old", own);
        o.Add<SpriteRenderer>().sharedMaterial = material;
        o.Add<ReApplyShaders>();
        f.Step();
        Assert.Equal((own, 1), (material.shader, f.Count(LogLevel.Warning, "No shader 'Glow/Old'")));
    }
}
