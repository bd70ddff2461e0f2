using Engine.Scene;

namespace Engine.UI;

/// <summary>An on/off control: a click flips it (within its group's rules); its check graphic shows when on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializedField] private bool isOn;
    [SerializedField] private ToggleGroup? group;

    /// <summary>The check mark, shown (by alpha) while on.</summary>
    public Graphic? graphic;

    /// <summary>Fades the check mark instead of switching it at once.</summary>
    public bool fade = true;

    public readonly UIEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn) group.NotifyToggleOn(this);
            }
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last one on in a group that may not be empty stays on.
        if (!value && group is not null && group.IsActiveAndEnabled && !group.allowSwitchOff && group.IsOnlyOneOn(this)) return;
        isOn = value;
        if (value && group is not null && group.IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowCheck(false);
        if (notify) onValueChanged.Invoke(isOn);
    }

    // Turned off by its group because another one came on.
    internal void SetOff(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        ShowCheck(false);
        if (notify) onValueChanged.Invoke(false);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.RegisterToggle(this);
        ShowCheck(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.UnregisterToggle(this);
    }

    private void ShowCheck(bool instant) => graphic?.CrossFadeAlpha(isOn ? 1f : 0f, instant || !fade ? 0 : 0.1f, true);
}
