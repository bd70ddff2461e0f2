/*
 * Holds a value kept within a range and mirrors it in a fill and a handle. A press on the track or
 * a drag reaches UpdateDrag, which turns the screen point into a fraction of the track and assigns
 * NormalizedValue; that passes through Value to Set, which clamps, rounds, stores, redraws and
 * notifies. Changing the range or the rounding, and enabling, go through the same Set without
 * notifying.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill (its anchors, or its fill amount when the fill is a
/// filled image) and a handle; pressing or dragging along the track sets it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializedField] private RectTransform? fillRect;
    [SerializedField] private RectTransform? handleRect;
    [SerializedField] private SliderDirection direction = SliderDirection.LeftToRight;
    [SerializedField] private float minValue;
    [SerializedField] private float maxValue = 1f;
    [SerializedField] private bool wholeNumbers;
    [SerializedField] private float value;

    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Where the press landed relative to the handle's centre, so that a dragged handle does not
    /// jump to centre itself on the pointer; zero after a press on the bare track.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }

    /// <summary>
    /// Set returns before redrawing when the value still fits, yet its fraction has changed: 5 in 0
    /// to 10 goes from 0.5 to 0.25 when the maximum becomes 20. Hence the extra UpdateVisuals.
    /// </summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed one works: 2 between
        // 10 and 0 gives -8 / -10 = 0.8.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected virtual void Set(float input, bool notify)
    {
        // Ordered first because Math.Clamp throws when the lower bound exceeds the upper.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        // Halves go to the even number: 2.5 becomes 2, 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, so a listener that writes the same value back does
        // not loop.
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }

    /// <summary>Puts fill and handle where the value says.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is { IsAlive: true } fill)
        {
            if (fill.GetComponent<Image>() is { Type: ImageType.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // Only one edge moves: at 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when
                // reversed.
                if (Reversed) SetAxis(ref min, 1 - n);
                else SetAxis(ref max, n);
                if (fill.AnchorMin != min || fill.AnchorMax != max) fill.Set(min, max, fill.AnchoredPosition, fill.SizeDelta);
            }
        }
        if (handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at this point along the axis and span the parent across it.
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, at);
            SetAxis(ref max, at);
            if (handle.AnchorMin != min || handle.AnchorMax != max) handle.Set(min, max, handle.AnchoredPosition, handle.SizeDelta);
        }
    }

    private void SetAxis(ref Vector2 v, float x)
    {
        if (Axis == 0) v.X = x;
        else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Grabbing the handle only records the offset and leaves the value alone; otherwise the
        // value moves to the pointer at once.
        if (handleRect is { IsAlive: true } handle && handle.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera)
            && handle.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local - handle.Rect.center;
        else
            UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets a drag begin with the first movement; the event system turns the threshold back on at
    /// the next press, before this call.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The track is the parent of the handle, or of the fill when no handle is set.
        var track = (handleRect ?? fillRect)?.ParentRect;
        if (track is null) return;
        var size = track.Rect.size;
        if ((Axis == 0 ? size.X : size.Y) <= 0) return;
        if (!track.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // Measured from the track's lower corner: with x from -100 to 100, a point at 50 and no
        // offset gives 150 / 200 = 0.75, or 0.25 when reversed.
        local -= new Vector2(r.xMin, r.yMin) + _offset;
        var t = Math.Clamp(Axis == 0 ? local.X / size.X : local.Y / size.Y, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
