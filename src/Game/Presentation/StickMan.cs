using System.Collections;
using Bloomline.Engine;

namespace Vesk;

/// <summary>A figure whose light flickers on or off, with an animation that follows it.</summary>
public sealed class StickMan : Component
{
    const float FlickerStep = 0.05f;
    const float LitRange = 10f;

    /// <summary>The flickering light.</summary>
    public Light? light;

    /// <summary>Animation of the figure; enabled while the figure is active.</summary>
    public Component? animator;

    /// <summary>The body whose material colour follows <see cref="SetColor"/>.</summary>
    public Renderer? mesh;

    /// <summary>Flickers the light and leaves it on; starts the animation.</summary>
    public void Active()
    {
        StartCoroutine(Flicker(true));
        if (animator is not null) animator.Enabled = true;
    }

    /// <summary>Flickers the light and leaves it off; stops the animation.</summary>
    public void Deactive()
    {
        StartCoroutine(Flicker(false));
        if (animator is not null) animator.Enabled = false;
    }

    /// <summary>Colours the light and the body's own material.</summary>
    public void SetColor(Color c)
    {
        if (light is not null) light.Color = c;
        if (mesh?.Material is { } own) own.Color = c;
    }

    IEnumerator Flicker(bool on)
    {
        if (light is null) yield break;
        light.Range = 0f;
        yield return new WaitForSeconds(FlickerStep);
        light.Range = LitRange;
        yield return new WaitForSeconds(FlickerStep);
        light.Range = 0f;
        yield return new WaitForSeconds(FlickerStep);
        light.Range = LitRange;
        yield return new WaitForSeconds(FlickerStep);
        light.GameObject.SetActive(on);
    }
}
