using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A designer's panel of named sliders, the tuning options, whose values can be saved to the stored settings
/// under "tunning_" + id and loaded back. A toggle shows or hides the panel.
/// </summary>
public sealed class UITuning : Component
{
    /// <summary>Prefix of the stored keys.</summary>
    public const string KeyPrefix = "tunning_";

    /// <summary>The option the game registers.</summary>
    public const string DrawSpeed = "Draw Speed";

    /// <summary>Gap between two rows.</summary>
    public const float RowGap = 16f;

    /// <summary>Shows the panel while on.</summary>
    public Toggle? toggleHide;
    /// <summary>Saves all values.</summary>
    public Button? btnSave;
    /// <summary>Loads all stored values.</summary>
    public Button? btnLoad;
    /// <summary>The panel the toggle shows and hides.</summary>
    public GameObject? TunningPanel;
    /// <summary>Template of one row (carries a <see cref="UISlider"/>).</summary>
    public GameObject? rowTemplate;
    /// <summary>Parent of the rows.</summary>
    public Transform? content;
    /// <summary>The rows by id.</summary>
    public Dictionary<string, UISlider> dictUISlider = new();
    /// <summary>Option ids in the order they were added.</summary>
    public List<string> listKey = new();

    protected override void Awake()
    {
        toggleHide?.OnValueChanged.AddListener(OnValueChanged);
        btnSave?.OnClick.AddListener(Save);
        btnLoad?.OnClick.AddListener(Load);
        if (toggleHide is not null) toggleHide.IsOn = false;
        float capping = Config.Instance?.InterstitialCappingTime ?? 1f;
        AddNewTunningOption(DrawSpeed, capping, 1, 10, _ => Log.Error("Change Config.Instance.InterstitialCappingTime here"));
        Load();
    }

    /// <summary>The toggle's handler: the panel is shown exactly while on.</summary>
    public void OnValueChanged(bool isOn) => TunningPanel?.SetActive(isOn);

    /// <summary>Adds a row for an option; an id already present is refused with an error line.</summary>
    public void AddNewTunningOption(string id, float value, float min, float max, Action<float>? onValueChanged)
    {
        if (dictUISlider.ContainsKey(id))
        {
            Log.Error(string.Format("Already added this key: {0}", id));
            return;
        }
        if (rowTemplate is null || content is null) return;
        // The template lives outside any scene, so its own placement is the one kept under the content.
        var row = EngineObject.Instantiate(rowTemplate, content, worldPositionStays: false);
        row.Name = id;
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        // Rows stack downwards in the order they are added.
        if (row.Transform is RectTransform rect)
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - listKey.Count * (rect.SizeDelta.Y + RowGap));
        var slider = row.GetComponent<UISlider>()!;
        slider.Init(id, value, min, max, onValueChanged);
        listKey.Add(id);
        dictUISlider.Add(id, slider);
    }

    /// <summary>Applies every stored value; an option never saved is left as it is.</summary>
    public void Load()
    {
        foreach (var id in listKey)
        {
            var row = dictUISlider[id];
            if (PlayerPrefs.HasKey(KeyPrefix + id))
            {
                row.SetValue(PlayerPrefs.GetFloat(KeyPrefix + id));
                Log.Info(string.Format("Load {0} = {1}", id, row.value));
            }
            else Log.Info(string.Format("Doesn't has key {0}", id));
        }
    }

    /// <summary>Stores every row's current value.</summary>
    public void Save()
    {
        foreach (var id in listKey)
        {
            var row = dictUISlider[id];
            PlayerPrefs.SetFloat(KeyPrefix + id, row.value);
            Log.Info(string.Format("Save {0} = {1}", id, row.value));
        }
    }
}
