using Bloomline.Engine;

namespace Vesk;

/// <summary>A drop-down for designers and testers that jumps to any level of the list.</summary>
public sealed class LevelSelect : Component
{
    /// <summary>The drop-down control.</summary>
    public Dropdown? dropdown;

    protected override void Start()
    {
        if (dropdown is null) return;
        try { dropdown.AddOptions(AssetManager.LevelList); }
        catch (InvalidDataException e)
        {
            // The gameplay screen already reports an unusable list; the drop-down just stays empty.
            Log.Warning("[LevelSelect] " + e.Message);
            return;
        }
        dropdown.Value = (Profile.Instance?.Level ?? 0) - 1;
        // Subscribed only now, so the initial selection triggers nothing.
        dropdown.OnValueChanged.AddListener(OnValueChange);
    }

    /// <summary>Plays the level of a list entry: sets the profile's level and reloads the gameplay scene.</summary>
    public void OnValueChange(int index)
    {
        var profile = Profile.Instance;
        if (profile is null || profile.Level == index + 1) return;
        profile.Level = index + 1;
        SceneManager.Instance?.ReloadScene(SceneID.Gameplay, null);
    }
}
