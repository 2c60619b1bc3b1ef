/*
 * Checks what ShadowCaster and SimpleShadowCaster set up on a camera and what they publish as
 * shader globals. Each test puts a caster on an orthographic camera made by ShadowCamera; the
 * tests of published values run two frames and then read the globals back through Shader. The
 * render target belongs to the kind of caster, not to the instance, and is reached through the
 * static DepthTarget. Assigning the target happens on enabling, while publishing needs frames to
 * run.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Presentation;

public sealed class ShadowCasterTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The camera is moved and tilted on purpose: with one at the origin, a matrix that left out
    /// position or rotation could still pass.
    /// </summary>
    static Camera ShadowCamera(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(2, 10, -3);
        go.Transform.Rotation = Mathf.Euler(60, 20, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6;
        return cam;
    }

    /// <summary>
    /// A strength s is published as 1 - s/2 by one caster and as s/2 by the other: 0.5 gives 0.75
    /// and 0.25, and 1.0 gives 0.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(1.0f, 0.5f, 0.5f)]
    public void Strength_is_published_halved(float strength, float oneMinus, float simple)
    {
        var cam = ShadowCamera("Depth");
        var caster = cam.GameObject.AddComponent<ShadowCaster>();
        caster.shadowStrength = strength;
        _fx.Host.Frames(2);
        Assert.Equal(oneMinus, Shader.GetGlobalFloat("_OneMinusShadowStrength"), 5);
        Assert.Equal(0.005f, Shader.GetGlobalFloat("_ShadowBias"), 6);
        Assert.Same(ShadowCaster.DepthTarget, Shader.GetGlobalTexture("_ShadowTex"));

        var other = ShadowCamera("Colour");
        var simpleCaster = other.GameObject.AddComponent<SimpleShadowCaster>();
        simpleCaster.shadowStrength = strength;
        _fx.Host.Frames(2);
        Assert.Equal(simple, Shader.GetGlobalFloat("_ShadowStrength"), 5);
    }

    [Fact]
    public void The_centre_of_the_shadow_view_maps_to_the_middle_of_the_texture()
    {
        var cam = ShadowCamera("Depth");
        cam.GameObject.AddComponent<ShadowCaster>();
        _fx.Host.Frames(2);
        var m = Shader.GetGlobalMatrix("_ShadowMatrix");
        // A point on the view axis projects to the centre at whatever distance it lies, so the 7
        // only has to fall within the camera's depth range.
        var centre = cam.Transform.Position + cam.Transform.Forward * 7f;
        // System.Numerics multiplies a row vector by the matrix. The result is divided by W before
        // it is read as a texture coordinate, where 0.5 is the middle of the range 0 to 1.
        var p = Vector4.Transform(new Vector4(centre, 1), m);
        Assert.Equal(0.5f, p.X / p.W, 4);
        Assert.Equal(0.5f, p.Y / p.W, 4);
        // A point up and to the right in the view lands up and to the right in the texture.
        var corner = centre + cam.Transform.Right * 3f + cam.Transform.Up * 3f;
        var q = Vector4.Transform(new Vector4(corner, 1), m);
        // The view reaches 6 units above its centre, so a point 3 units up lies half way to the
        // edge and must stay inside the texture.
        Assert.True(q.X / q.W > 0.5f && q.Y / q.W > 0.5f && q.X / q.W <= 1f && q.Y / q.W <= 1f);
    }

    [Fact]
    public void Casters_share_one_texture_per_kind_and_give_a_found_camera_the_replacement_shader()
    {
        var shader = Shader.Find("ShadowDepthTest");
        var a = ShadowCamera("A");
        var b = ShadowCamera("B");
        a.GameObject.AddComponent<ShadowCaster>().shader = shader;
        var first = ShadowCaster.DepthTarget;
        var casterB = b.GameObject.AddComponent<ShadowCaster>();
        Assert.NotNull(first);
        Assert.Same(first, ShadowCaster.DepthTarget);
        Assert.Same(first, a.TargetTexture);
        Assert.Same(first, b.TargetTexture);
        Assert.Equal((1024, 512), (first!.Width, first.Height));
        Assert.True(first.IsDepth);
        Assert.Equal(16, first.DepthBits);
        // Set after enabling: no replacement shader on B's camera.
        Assert.Null(b.ReplacementShader);

        var c = ShadowCamera("C");
        // Inactive while the shader is assigned, so the caster already has it when it is enabled
        // and can hand it to the camera.
        c.GameObject.SetActive(false);
        var simple = c.GameObject.AddComponent<SimpleShadowCaster>();
        simple.shader = shader;
        c.GameObject.SetActive(true);
        Assert.Same(shader, c.ReplacementShader);
        Assert.Equal("", c.ReplacementTag);
        // The two kinds keep separate textures, since one is a depth texture and the other is not.
        Assert.NotSame(first, SimpleShadowCaster.DepthTarget);
        Assert.False(SimpleShadowCaster.DepthTarget!.IsDepth);
        Assert.NotNull(casterB);
    }

    [Fact]
    public void A_disabled_caster_publishes_nothing()
    {
        var cam = ShadowCamera("Depth");
        var caster = cam.GameObject.AddComponent<ShadowCaster>();
        // Disabled before the first frame, the caster has had its enabling step but no frame in
        // which to publish.
        caster.Enabled = false;
        _fx.Host.Frames(2);
        Assert.False(Shader.TryGetGlobal("_ShadowMatrix", out _));
        Assert.False(Shader.TryGetGlobal("_OneMinusShadowStrength", out _));
        // Disabling does not take the texture away from the camera.
        Assert.Same(ShadowCaster.DepthTarget, cam.TargetTexture);
    }
}
