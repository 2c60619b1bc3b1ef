using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Presentation;

/// <summary>
/// What the renderer gets ready for while the splash shows must be what the gameplay's first level draws: a
/// program, form or pass left out is paid for in the level's first frame again, and one the level does not draw
/// costs the splash's spare time for nothing.
/// </summary>
public sealed class GameplayPreparationTests
{
    [Fact]
    public void The_preparation_covers_the_programs_forms_and_passes_of_the_first_level_and_no_others()
    {
        using var rig = new FlowRig();
        Assert.True(FlowRig.RunUntil(rig.Host, () => Gameplay.Instance is { state: Gameplay.State.Play, Level: not null }, 600), "the first level did not start");
        var preparation = GameplayPreparation.Build();

        // A form: the shader, whether it is blended, and whether a frame draws one mesh with it many times (drawn together).
        var drawn = rig.World.Renderers.Where(r => r.IsActiveAndEnabled && r.Mesh is not null && r.SharedMaterial is not null).ToList();
        static string Form(Shader shader, bool transparent, bool many) => $"{shader.Name} {(transparent ? "blended" : "opaque")} {(many && !transparent ? "many" : "one")}";
        var screen = drawn.GroupBy(r => (r.SharedMaterial!.Shader, r.SharedMaterial.Transparent, r.Mesh!)).Select(g => Form(g.Key.Shader, g.Key.Transparent, g.Count() > 1));
        var preparedScreen = preparation.Draws.Select(d => Form(d.Renderer.SharedMaterial!.Shader, d.Renderer.SharedMaterial.Transparent, d.Repeated));
        Assert.Equal(screen.Distinct().Order(), preparedScreen.Distinct().Order());

        // No pass into a texture: the gameplay draws none, so none is made ready.
        Assert.DoesNotContain(Camera.AllCameras, c => c.IsActiveAndEnabled && c.TargetTexture is not null);
        Assert.Null(preparation.DepthTarget);
        Assert.Null(preparation.DepthShader);
    }
}
