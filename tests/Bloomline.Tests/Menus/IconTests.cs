using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Menus;

/// <summary>
/// The drawn icons: their pictures may be made ahead on another thread and are kept for the process, while each
/// world gets textures of its own made from them.
/// </summary>
public sealed class IconTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("gear")]
    [InlineData("star")]
    [InlineData("cross")]
    public void An_icon_drawn_ahead_gives_every_world_a_texture_of_its_own_with_the_same_picture(string icon)
    {
        var ahead = new Thread(() => MenuStyle.RasterizeAhead([icon]));
        ahead.Start();
        ahead.Join();
        var first = MenuStyle.IconTexture(icon);
        Assert.Equal((MenuStyle.IconSize, MenuStyle.IconSize), (first.Width, first.Height));
        var alpha = first.Pixels!.Select(p => p.A).ToArray();
        // A shape with an inside and an outside, soft at its edge.
        Assert.Contains(alpha, a => a > 0.99f);
        Assert.Contains(alpha, a => a < 0.01f);
        Assert.Contains(alpha, a => a is > 0.2f and < 0.8f);
        Assert.Same(first, MenuStyle.IconTexture(icon));
        // A change to one world's texture stays out of the picture the next world gets.
        first.SetPixel(64, 64, new Color(0f, 0f, 0f, alpha[64 * MenuStyle.IconSize + 64] > 0.5f ? 0f : 1f));

        _fx.Restart();
        var next = MenuStyle.IconTexture(icon);
        Assert.NotSame(first, next);
        Assert.Equal(alpha, next.Pixels!.Select(p => p.A));
        Assert.Equal(1, next.Version);
    }
}
