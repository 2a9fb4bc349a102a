/*
 * Runs a text-editing session on top of Selectable, driven by selection and by polling the input
 * every frame. Being selected, or a call to ActivateInputField, takes focus; Update then turns
 * keys and typed characters into edits of textValue and caret, and DeactivateInputField closes the
 * session with onEndEdit. Text changes go through SetText, which caps the length, clamps the
 * caret, refreshes the label and raises onValueChanged; typed characters pass Insert and Accepts
 * first. LateUpdate rewrites the label so that composition and caret blink stay current. The caret
 * is a UTF-16 index into textValue, from 0 to its length.
 */
using System.Text;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.UI;

/// <summary>
/// Filters only what Insert adds, through Accepts; Password accepts any character and changes just
/// the label.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// MultiLineSubmit counts as multi-line for Home and End, yet Return still submits;
/// MultiLineNewline turns Return into a line break.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text. A press selects and focuses it (placing the caret at the pointer); while focused it takes the
/// host's typed text (<see cref="Input.inputString"/>) at the caret, shows the IME composition
/// (<see cref="Input.compositionString"/>) there without committing it, and handles Backspace, Delete, the arrows,
/// Home and End (held keys repeat). Return submits (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>) unless the
/// field takes new lines; Escape restores the text it had when focused. Losing focus ends the edit.
/// <see cref="characterLimit"/> (0: none) caps the length. The label shows the text, the placeholder when empty.
/// </summary>
public class InputField : Selectable
{
    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public bool readOnly;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public float caretWidth = 2f;
    public float caretBlinkRate = 0.85f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    private string textValue = "";
    private int caret;
    private bool focused;
    private string originalText = "";
    /// <summary>
    /// Start of the blink phase, not only the moment of focus: typing and caret keys move it to now
    /// so that the caret shows at once.
    /// </summary>
    private float focusTime;
    /// <summary>
    /// Unscaled time at which each held key acts next, kept by Repeats.
    /// </summary>
    private readonly Dictionary<KeyCode, float> repeatAt = new();
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>
    /// Cuts the text to characterLimit but does not check it against contentType. The label is
    /// refreshed before the event, so listeners find text, caret and label in step.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Equal text ends here without an event, so a listener that writes the same value back
        // does not loop.
        if (value == textValue) return;
        textValue = value;
        caret = Math.Clamp(caret, 0, textValue.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textValue);
    }

    protected override void Awake()
    {
        base.Awake();
        if (textComponent is not null) textComponent.supportRichText = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// A copy of a field that is being edited starts unfocused, without raising onEndEdit.
    /// </summary>
    protected internal override void OnCopied()
    {
        focused = false;
        repeatAt.Clear();
        base.OnCopied();
    }

    public void ActivateInputField()
    {
        if (focused || !IsActive() || !IsInteractable()) return;
        // Set before the object is selected, because OnSelect calls this method again and must
        // stop at the guard above.
        focused = true;
        originalText = textValue;
        caret = textValue.Length;
        focusTime = Time.unscaledTime;
        repeatAt.Clear();
        if (!ReferenceEquals(EventSystem.Of(engine).currentSelectedGameObject, gameObject)) EventSystem.Of(engine).SetSelectedGameObject(gameObject);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared first, so that a second call through OnDeselect or a listener returns at the
        // guard and onEndEdit is raised once per session.
        focused = false;
        UpdateLabel();
        onEndEdit.Invoke(textValue);
        // Checked after onEndEdit, so a selection that a listener moved elsewhere is left alone.
        if (ReferenceEquals(EventSystem.Of(engine).currentSelectedGameObject, gameObject)) EventSystem.Of(engine).SetSelectedGameObject(null);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Activation puts the caret at the end of the text, so the pointer's position is applied
        // after it, and only if the field has focus by now.
        if (!focused || textComponent is null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, eventData.position, null, out var local))
        {
            caret = Math.Clamp(textComponent.GetCharacterIndexAt(local), 0, textValue.Length);
            focusTime = Time.unscaledTime;
        }
    }

    protected override void Update()
    {
        if (!focused) return;
        // Catches a selection that moved without OnDeselect reaching this field.
        if (!ReferenceEquals(EventSystem.Of(engine).currentSelectedGameObject, gameObject))
        {
            DeactivateInputField();
            return;
        }
        var input = Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Raises onValueChanged if the text differs, and the onEndEdit that follows carries
            // the restored text.
            SetText(originalText, true);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (lineType == LineType.MultiLineNewline) Insert("\n");
            else
            {
                onSubmit.Invoke(textValue);
                DeactivateInputField();
                return;
            }
        }
        var typed = input.inputString;
        if (typed.Length > 0 && !readOnly)
        {
            // Drops control characters such as backspace, since the editing keys are read from key
            // states below.
            var sb = new StringBuilder(typed.Length);
            foreach (var ch in typed)
                if (ch >= ' ' || (ch == '\n' && lineType == LineType.MultiLineNewline)) sb.Append(ch);
            if (sb.Length > 0) Insert(sb.ToString());
        }
        if (Repeats(input, KeyCode.Backspace) && !readOnly && caret > 0)
        {
            // Removes both halves of a surrogate pair, so that no lone half stays in the text.
            var n = caret >= 2 && char.IsLowSurrogate(textValue[caret - 1]) && char.IsHighSurrogate(textValue[caret - 2]) ? 2 : 1;
            // Moved before SetText, which clamps the caret against the shorter text and then
            // notifies listeners.
            caret -= n;
            SetText(textValue.Remove(caret, n), true);
        }
        if (Repeats(input, KeyCode.Delete) && !readOnly && caret < textValue.Length)
        {
            var n = caret + 1 < textValue.Length && char.IsHighSurrogate(textValue[caret]) ? 2 : 1;
            SetText(textValue.Remove(caret, n), true);
        }
        if (Repeats(input, KeyCode.LeftArrow)) Move(-1);
        if (Repeats(input, KeyCode.RightArrow)) Move(1);
        if (input.GetKeyDown(KeyCode.Home)) { caret = multiLine ? LineStart(caret) : 0; focusTime = Time.unscaledTime; }
        if (input.GetKeyDown(KeyCode.End)) { caret = multiLine ? LineEnd(caret) : textValue.Length; focusTime = Time.unscaledTime; }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateLabel();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: with a pair at 1 and 2, going left from 3
    /// reaches 2, a low surrogate, and so goes on to 1.
    /// </summary>
    private void Move(int dir)
    {
        var c = caret + dir;
        if (dir < 0 && c > 0 && c < textValue.Length && char.IsLowSurrogate(textValue[c])) c--;
        if (dir > 0 && c < textValue.Length && c > 0 && char.IsLowSurrogate(textValue[c])) c++;
        caret = Math.Clamp(c, 0, textValue.Length);
        focusTime = Time.unscaledTime;
    }

    /// <summary>
    /// Searches from the character before the caret, so a break right at the caret belongs to this
    /// line: in "ab\ncd", 2 gives 0 and 4 gives 3.
    /// </summary>
    private int LineStart(int at)
    {
        var i = at > 0 ? textValue.LastIndexOf('\n', at - 1) : -1;
        return i + 1;
    }

    /// <summary>
    /// Returns the index of the next line break, or the text's length on the last line.
    /// </summary>
    private int LineEnd(int at)
    {
        var i = textValue.IndexOf('\n', at);
        return i < 0 ? textValue.Length : i;
    }

    /// <summary>
    /// True on the frame of the press, then after RepeatDelay, then every RepeatInterval: pressed
    /// at 10, a key acts at 10, 10.5 and 10.55. It acts at most once per call, and releasing it
    /// drops its schedule.
    /// </summary>
    private bool Repeats(Input input, KeyCode key)
    {
        var now = Time.unscaledTime;
        if (input.GetKeyDown(key))
        {
            repeatAt[key] = now + RepeatDelay;
            return true;
        }
        if (!input.GetKey(key))
        {
            repeatAt.Remove(key);
            return false;
        }
        if (repeatAt.TryGetValue(key, out var at) && now >= at)
        {
            repeatAt[key] = at + RepeatInterval;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the characters that fit and are accepted, skipping the others: with a limit of 5 and
    /// "abc" in the field, "xyz" adds "xy".
    /// </summary>
    private void Insert(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (characterLimit > 0 && textValue.Length + sb.Length >= characterLimit) break;
            var pos = caret + sb.Length;
            if (Accepts(ch, pos, sb)) sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var next = textValue.Insert(caret, sb.ToString());
        // Advanced before SetText, whose clamp uses the new text, so listeners see the caret
        // behind the insertion.
        caret += sb.Length;
        SetText(next, true);
        focusTime = Time.unscaledTime;
    }

    /// <summary>
    /// Tests against the text with the pending characters already in it, so one batch obeys the
    /// same rules as single keys: "1.2.3" typed into an empty decimal field gives "1.23".
    /// </summary>
    private bool Accepts(char ch, int pos, StringBuilder pending)
    {
        var current = textValue.Insert(caret, pending.ToString());
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')) || (ch == '.' && !current.Contains('.'));
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return true;
        }
    }

    /// <summary>The label's text: the field's text (starred for passwords) with the IME composition at the caret.</summary>
    private void UpdateLabel()
    {
        if (textComponent is null || !EngineObject.IsAlive(textComponent)) return;
        // One star per UTF-16 unit keeps caret indexes valid in the starred text.
        var shown = contentType == ContentType.Password ? new string('*', textValue.Length) : textValue;
        var composition = focused ? engine.Input.compositionString : "";
        var at = Math.Clamp(caret, 0, shown.Length);
        if (composition.Length > 0) shown = shown.Insert(at, composition);
        textComponent.supportRichText = false;
        textComponent.text = shown;
        if (placeholder is not null && EngineObject.IsAlive(placeholder)) placeholder.enabled = textValue.Length == 0 && composition.Length == 0;
        // The rate is in blinks per second: at 0.85 the caret is on for about 0.59 s, then off as
        // long. Zero or less keeps it on.
        var blinkOn = caretBlinkRate <= 0 || ((engine.Time.unscaledTime - focusTime) * caretBlinkRate * 2 % 2) < 1;
        // The caret sits behind the composition: "abc" with the caret at 1 and "xy" composed shows
        // "axybc" and index 3. Without focus or in the off phase the index is -1.
        textComponent.caretIndex = focused && blinkOn ? at + composition.Length : -1;
        textComponent.caretColor = caretColor;
        textComponent.caretWidth = caretWidth;
    }
}
