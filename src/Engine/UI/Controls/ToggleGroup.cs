using Engine.Scene;

namespace Engine.UI;

/// <summary>Toggles of which at most one is on; unless <see cref="allowSwitchOff"/>, exactly one.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && t.IsOn) t.SetOff(notify);
    }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    internal bool IsOnlyOneOn(Toggle toggle) => toggle.IsOn && _toggles.Count(static t => t.IsOn) == 1;

    protected internal override void OnFirstFrame()
    {
        // A group that may not be empty starts with one toggle on.
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}
