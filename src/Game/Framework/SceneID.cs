namespace Vesk;

/// <summary>The screens the scene manager knows by id; <see cref="END"/> also means no particular scene.</summary>
public enum SceneID
{
    GameManager = 0,
    Gameplay = 1,
    Reward = 2,
    END = 3,
}
