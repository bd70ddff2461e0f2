/*
 * Edits one line of text by polling the keyboard while the field is selected. A click focuses it,
 * OnUpdateSelected applies the frame's keys to a local copy, and SetText filters the result,
 * stores it, refreshes the label through Show and raises onValueChanged. Return and Escape only
 * clear the selection; the edit itself ends in OnDeselect, which raises onEndEdit. The caret is a
 * separate image that OnAfterFrame places from the label's text layout.
 */
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A single-line text field: selected by a click, it takes typed characters (filtered by its content type,
/// up to its character limit) at the caret, backspace, delete and the arrow keys; Return ends the edit,
/// Escape ends it and restores the text it began with. Its text element shows the text (masked for
/// passwords and pins); the placeholder shows while it is empty; a blinking caret shows while it is focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    [SerializedField] private string text = string.Empty;

    public UIText? textComponent;

    public Graphic? placeholder;

    public InputContentType contentType = InputContentType.Standard;

    /// <summary>0 for no limit.</summary>
    public int characterLimit;

    public char asteriskChar = '*';

    public bool readOnly;

    public readonly UIEvent<string> onValueChanged = new();

    public readonly UIEvent<string> onEndEdit = new();

    /// <summary>Seconds per blink of the caret (real time).</summary>
    public float caretBlinkRate = 0.53f;

    public int caretWidth = 2;

    /// <summary>
    /// The text as it stood when focus was gained, which Escape puts back.
    /// </summary>
    private string _original = string.Empty;
    private Image? _caret;
    private float _blink;

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in characters from the start.</summary>
    public int CaretPosition { get; set; }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        // A click on a field already focused must not replace the text Escape returns to; it only
        // sends the caret to the end and restarts the blink.
        if (!IsFocused) _original = text;
        IsFocused = true;
        _blink = 0;
        CaretPosition = text.Length;
        Runtime.UI.Events.SetSelectedSceneObject(SceneObject);
    }

    public void DeactivateInputField()
    {
        // Lets onEndEdit fire once per focus, however many times this is called.
        if (!IsFocused) return;
        IsFocused = false;
        if (_caret is { IsAlive: true }) _caret.Enabled = false;
        onEndEdit.Invoke(text);
    }

    /// <summary>The caret: a thin bar at the caret's character in the text's last layout, blinking while focused.</summary>
    protected internal override void OnAfterFrame()
    {
        if (!IsFocused || textComponent is not { IsAlive: true } label) return;
        _blink += Runtime.Clock.UnscaledFrameTime;
        var caret = Caret(label);
        var generator = label.CachedTextGenerator;
        // Laid out now (the UI pass later finds this layout cached), so the caret never trails the text.
        generator.Populate(label.Text, label.GetGenerationSettings(label.RectTransform.Rect.size));
        var characters = generator.characters;
        if (characters.Count == 0) return;
        // CaretPosition can be set from outside without a range check, so it is clamped to the
        // characters laid out.
        var index = Math.Clamp(CaretPosition, 0, characters.Count - 1);
        var unit = 1f / MathF.Max(label.PixelsPerUnit, 0.0001f);
        var line = generator.lines.Count > 0 ? generator.lines[0] : default;
        var height = (line.height > 0 ? line.height : label.FontSize * label.PixelsPerUnit) * unit;
        var at = characters[index].cursorPos * unit;
        var rt = caret.RectTransform;
        // The bar hangs down from the cursor position, hence the height taken off.
        var target = new System.Numerics.Vector2(at.X, at.Y - height);
        if (rt.AnchoredPosition != target || rt.SizeDelta.Y != height)
            rt.Set(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), target, new System.Numerics.Vector2(caretWidth, height), System.Numerics.Vector2.Zero);
        caret.Color = label.Color;
        // Even blink periods show the caret and odd ones hide it: at 0.53 seconds it shows until
        // 0.53, then hides until 1.06. A rate of zero or less keeps it lit and skips the division.
        caret.Enabled = caretBlinkRate <= 0 || (int)(_blink / caretBlinkRate) % 2 == 0;
    }

    /// <summary>
    /// Made on first use, and again if it was destroyed. It is a child of the label, so layout
    /// positions apply to it directly, and it takes no raycasts, so it cannot catch clicks meant
    /// for the field.
    /// </summary>
    private Image Caret(UIText label)
    {
        if (_caret is { IsAlive: true }) return _caret;
        var obj = new SceneObject("Caret");
        obj.SetParent(label.SceneObject, false);
        obj.Layer = label.SceneObject.Layer;
        obj.AddComponent<RectTransform>();
        _caret = obj.AddComponent<Image>();
        _caret.raycastTarget = false;
        return _caret;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            // Restored before the selection is cleared, so that the onEndEdit raised by
            // deselecting reports the restored text.
            SetText(_original, true);
            eventData.EventSystem.SetSelectedSceneObject(null);
            return;
        }
        if (input.GetKeyDown(Key.Return))
        {
            eventData.EventSystem.SetSelectedSceneObject(null);
            return;
        }
        // Keys and typed characters are gathered into one edit, so onValueChanged fires at most
        // once for them. With "12" and the caret at 2, Backspace and a typed 3 in the same frame
        // give "13", caret at 2.
        var caret = Math.Clamp(CaretPosition, 0, text.Length);
        var edited = text;
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            edited = edited.Remove(caret - 1, 1);
            caret--;
        }
        if (input.GetKeyDown(Key.Delete) && caret < edited.Length) edited = edited.Remove(caret, 1);
        if (input.GetKeyDown(Key.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(Key.Right)) caret = Math.Min(edited.Length, caret + 1);
        foreach (var c in input.TypedText)
        {
            if (characterLimit > 0 && edited.Length >= characterLimit) break;
            if (!Accepts(c, edited, caret)) continue;
            edited = edited.Insert(caret, c.ToString());
            caret++;
        }
        // Stored before SetText, which pulls the caret back if filtering leaves the text shorter.
        CaretPosition = caret;
        if (edited != text) SetText(edited, true);
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The serialized text reaches the field without SetText, so the label and placeholder are
        // brought in line here.
        Show();
    }

    /// <summary>
    /// Rebuilds the value from the left, testing each character against what has been kept so far:
    /// for an integer field "a-1-2" becomes "-12". Null counts as empty, line breaks are dropped
    /// and the rest is cut at the character limit. A result equal to the current text changes
    /// nothing and raises nothing.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var filtered = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c is '\n' or '\r') continue;
            if (characterLimit > 0 && filtered.Length >= characterLimit) break;
            if (contentType == InputContentType.Standard || contentType == InputContentType.Password || Accepts(c, filtered.ToString(), filtered.Length))
                filtered.Append(c);
        }
        var next = filtered.ToString();
        if (next == text) return;
        text = next;
        CaretPosition = Math.Min(CaretPosition, text.Length);
        Show();
        if (notify) onValueChanged.Invoke(text);
    }

    /// <summary>
    /// Tells whether c may be inserted at the given index of current. Typed characters are tested
    /// here at the caret and again in SetText from the left: a 3 typed before "-5" passes, then the
    /// minus, no longer first, is dropped and "35" remains.
    /// </summary>
    private bool Accepts(char c, string current, int at)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.'));
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'';
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c) && !(c == '@' && current.Contains('@'));
            default:
                return true;
        }
    }

    private void Show()
    {
        if (textComponent is { IsAlive: true } label)
        {
            // The mask has one character for each of the text, so a caret index means the same
            // place in both.
            var masked = contentType is InputContentType.Password or InputContentType.Pin;
            // Typed tags must appear as typed, not be taken as formatting.
            label.SupportRichText = false;
            label.Text = masked ? new string(asteriskChar, text.Length) : text;
        }
        if (placeholder is { IsAlive: true } p) p.Enabled = text.Length == 0;
    }
}
