namespace Bloomline.Engine;

/// <summary>How a control shows its state.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control the pointer can press: shows normal, highlighted, pressed and not-interactable looks.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The graphic tinted (and re-pictured) by the state; the object's own image when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Pictures for the pressed and not-interactable looks (the target's own picture otherwise).</summary>
    public Texture? PressedTexture { get; set; }
    public Texture? DisabledTexture { get; set; }

    /// <summary>Objects shown only in one look, for controls whose looks are whole sub-trees.</summary>
    public GameObject? NormalLook { get; set; }
    public GameObject? DisabledLook { get; set; }

    internal bool IsPointerInside { get; set; }
    internal bool IsPointerPressed { get; set; }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerPressed && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Tint for the current state.</summary>
    public Color StateTint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>Picture for the current state, or null for the target's own.</summary>
    public Texture? StateTexture => State switch
    {
        SelectionState.Disabled => DisabledTexture,
        SelectionState.Pressed => PressedTexture,
        _ => null,
    };

    public Graphic? ResolvedTarget => TargetGraphic ?? GameObject.GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (NormalLook is null && DisabledLook is null) return;
        bool disabled = !IsInteractable();
        if (NormalLook is not null && NormalLook.ActiveSelf == disabled) NormalLook.SetActive(!disabled);
        if (DisabledLook is not null && DisabledLook.ActiveSelf != disabled) DisabledLook.SetActive(disabled);
    }

    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }
}

/// <summary>A push button.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;

    /// <summary>Shown when on (a check mark).</summary>
    public GameObject? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { SyncGraphic(); return; }
        _isOn = value;
        SyncGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void SyncGraphic() { if (Graphic is not null && Graphic.ActiveSelf != _isOn) Graphic.SetActive(_isOn); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }
}
