/*
 * Keeps three flags (pointer inside, pointer down, selected) that the pointer and selection
 * handlers set, and derives one state from them and from whether the control is interactable and
 * active. A handler changes its flag first and then calls ShowState, which reads CurrentState and
 * tints the target graphic or swaps its sprite. Selection runs through the event system: a press
 * asks it to select this object, and HasSelection changes when OnSelect or OnDeselect comes back.
 */
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the controls: tracks whether the pointer is over it, pressing it or it is selected, and shows the
/// state on its target graphic (tint or sprite). A control that is not interactable shows the disabled state
/// and ignores the pointer.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [SerializedField] private bool interactable = true;
    [SerializedField] private Graphic? targetGraphic;

    public SelectableTransition transition = SelectableTransition.ColorTint;

    public ColorBlock colors = ColorBlock.Default;

    public SpriteState spriteState;

    /// <summary>
    /// The image's own sprite, taken at the first swap that finds one and kept from then on; it
    /// stands in for the normal state and for states with no sprite set.
    /// </summary>
    private Rendering.Sprite? _normalSprite;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // Gives up the selection; interactable is already false, so a repaint from OnDeselect
            // shows Disabled too.
            if (!value && RuntimeOrNull is { } runtime && runtime.UI.Events.CurrentSelected == SceneObject) runtime.UI.Events.SetSelectedSceneObject(null);
            ShowState(false);
        }
    }

    /// <summary>The graphic that shows the state (the control's own image when none is set).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            ShowState(true);
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <summary>
    /// The first match wins: a selected control under the pointer shows Selected, not Highlighted,
    /// and a held one stays Pressed after the pointer slides off, since OnPointerExit leaves
    /// IsPointerDown set.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ShowState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // OnSelect runs inside this call, so Pressed is painted last and the release falls back to
        // Selected.
        eventData.EventSystem.SetSelectedSceneObject(SceneObject);
        IsPointerDown = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a control switched off in mid-press does not
        // come back as Pressed.
        IsPointerDown = false;
        ShowState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ShowState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ShowState(false);
    }

    protected internal override void OnEnable() => ShowState(true);

    protected internal override void OnDisable()
    {
        // Dropped here so that the next OnEnable does not show a stale hover, press or selection.
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (transition == SelectableTransition.ColorTint && TargetGraphic is { } g) g.CrossFadeColor(Color.White, 0, true);
    }

    /// <summary>
    /// With instant a tint skips its fade; a sprite swap happens at once either way.
    /// </summary>
    protected void ShowState(bool instant)
    {
        var g = TargetGraphic;
        if (g is null) return;
        var state = CurrentState;
        switch (transition)
        {
            case SelectableTransition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                g.CrossFadeColor(tint, instant ? 0 : colors.fadeDuration, true);
                break;
            case SelectableTransition.SpriteSwap when g is Image image:
                _normalSprite ??= image.Sprite;
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
        }
    }
}
