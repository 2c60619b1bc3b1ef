using System.Globalization;
using Bloomline.Engine;

namespace Vesk;

/// <summary>One row of the tuning panel: a name, a slider with a range and the current value.</summary>
public sealed class UISlider : Component
{
    /// <summary>Shows the option's name.</summary>
    public Text? txtName;
    /// <summary>The control.</summary>
    public Slider? slider;
    /// <summary>Shows the current value.</summary>
    public Text? txtNumb;
    /// <summary>Lower end of the range, as last given to <see cref="Init"/>.</summary>
    public float minValue;
    /// <summary>Upper end of the range, as last given to <see cref="Init"/>.</summary>
    public float maxValue = 1f;
    /// <summary>Called with each new value.</summary>
    public Action<float>? onValueChanged;
    float _curvalue;
    bool _bound;

    /// <summary>The current value.</summary>
    public float value => _curvalue;

    protected override void Awake() => Bind();

    // A row added to a hidden panel is not awake yet when it is initialised; binding on first need keeps its
    // value, label and callback in step with the slider from the start.
    void Bind()
    {
        if (_bound || slider is null) return;
        _bound = true;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(UpdateValue);
    }

    /// <summary>Names the row, binds its callback and sets range then value (the callback hears the clamped start value).</summary>
    public void Init(string name, float value, float min, float max, Action<float>? onValueChanged)
    {
        if (txtName is not null) txtName.Value = name;
        this.onValueChanged = onValueChanged;
        minValue = min;
        maxValue = max;
        if (slider is null) return;
        Bind();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
    }

    /// <summary>Sets the slider's value (a change reaches <see cref="UpdateValue"/>).</summary>
    public void SetValue(float val)
    {
        if (slider is not null) slider.Value = val;
    }

    /// <summary>The slider's change handler: keeps, shows and passes on the new value.</summary>
    public void UpdateValue(float val)
    {
        _curvalue = val;
        if (txtNumb is not null) txtNumb.Value = Format(val);
        onValueChanged?.Invoke(_curvalue);
    }

    /// <summary>At most two decimals, trailing zeros dropped.</summary>
    public static string Format(float val) => val.ToString("0.##", CultureInfo.InvariantCulture);
}
