using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Presentation;

/// <summary>
/// What the renderer gets ready for while the splash shows must cover what the gameplay's first level draws:
/// a program or state left out is paid for in the level's first frame again.
/// </summary>
public sealed class GameplayPreparationTests
{
    [Fact]
    public void The_preparation_covers_every_program_and_pass_of_the_first_level()
    {
        using var rig = new FlowRig();
        Assert.True(FlowRig.RunUntil(rig.Host, () => Gameplay.Instance is { state: Gameplay.State.Play, Level: not null }, 600), "the first level did not start");
        var preparation = GameplayPreparation.Build();

        var drawn = rig.World.Renderers.Where(r => r.IsActiveAndEnabled && r.Mesh is not null && r.SharedMaterial is not null).ToList();
        Assert.NotEmpty(drawn);
        var prepared = preparation.Draws.Select(d => (d.Renderer.SharedMaterial!.Shader, d.Renderer.SharedMaterial.Transparent, d.Repeated)).ToHashSet();
        foreach (var group in drawn.GroupBy(r => (r.SharedMaterial!.Shader, r.SharedMaterial.Transparent, Mesh: r.Mesh)))
        {
            var (shader, transparent, mesh) = group.Key;
            bool repeated = group.Count() > 1 && !transparent;
            Assert.True(prepared.Contains((shader, transparent, repeated)),
                $"'{group.First().GameObject.Name}' ({shader.Name}, {(transparent ? "transparent" : "opaque")}, {(repeated ? "many" : "one")} a frame) is not prepared");
        }

        // The shadow pass: the same texture and replacement shader as the gameplay's shadow camera.
        var shadow = Camera.AllCameras.Single(c => c.IsActiveAndEnabled && c.TargetTexture is RenderTexture { IsDepth: true });
        Assert.Same(shadow.TargetTexture, preparation.DepthTarget);
        Assert.Same(shadow.ReplacementShader, preparation.DepthShader);
        Assert.Same(ShadowCaster.DepthTarget, preparation.Globals["_ShadowTex"]);
    }
}
