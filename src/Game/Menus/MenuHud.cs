using Bloomline.Engine;

namespace Vesk;

/// <summary>Watches its level for the win, so the flow's own code needs no call of its own.</summary>
public sealed class MenuHud : Component
{
    /// <summary>The level flow being watched.</summary>
    public Gameplay? gameplay;
    bool _won;

    protected override void Update()
    {
        if (_won || gameplay is null || gameplay.state != Gameplay.State.Win) return;
        _won = true;
        MenuHooks.OnLevelWon(Profile.Instance?.Level ?? 0);
    }
}
