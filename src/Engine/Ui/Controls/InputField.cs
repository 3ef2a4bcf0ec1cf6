/*
 * Edits a string through a caret and an anchor that index into it, and mirrors the result to a
 * label. Focus begins in ActivateInputField and ends in DeactivateInputField, whichever of
 * pointer, selection, submit or disabling triggers it. While focused, OnUpdateSelected turns keys
 * into caret moves, deletions and calls to Insert. Typed and assigned characters alike pass
 * through Validate, via Insert or SetText. Code that changes m_text must keep caret and anchor
 * within its length and then call UpdateLabel, which Changed does along with the notification.
 */
using System.Numerics;
using System.Text;

namespace Kerbside.Engine.Ui;

/// <summary>
/// An editable line (or block) of text: typing with a caret and a selection, the clipboard,
/// a character limit, content types with per-character validation, a placeholder while empty.
/// Editing starts when it is clicked or selected and ends with Enter, Escape (which restores the
/// text it started with) or when something else is selected.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// '@' and '.' are left out because Validate has position rules for them.
    /// </summary>
    const string k_emailSpecials = "!#$%&'*+-/=?^_`{|}~";

    string m_text = "";
    Label? m_textComponent;
    InputContentType m_contentType;
    /// <summary>
    /// Both are positions between characters, from 0 to m_text.Length. The selection is the text
    /// between them in either order, and equal values mean no selection. The caret is the end that
    /// moves.
    /// </summary>
    int m_caret, m_anchor;
    bool m_focused;
    /// <summary>
    /// Text at the moment editing began, put back when the edit is cancelled.
    /// </summary>
    string m_originalText = "";
    float m_blinkStart;
    bool m_dragging;
    /// <summary>
    /// Only one key repeats at a time: pressing another editing key takes over, with m_repeatAt as
    /// its next firing time.
    /// </summary>
    UiKey? m_repeatKey;
    float m_repeatAt;

    /// <summary>Held editing keys repeat after this delay, at <see cref="KeyRepeatInterval"/>.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;
    public float KeyRepeatInterval { get; set; } = 0.05f;

    public Label? TextComponent
    {
        get => m_textComponent;
        set
        {
            m_textComponent = value;
            // Caret positions index the text as typed: markup must not be interpreted.
            if (value is not null) value.SupportRichText = false;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;
    public bool InputTypePassword { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public InputCharacterValidation CharacterValidation { get; set; }
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 1f;
    public Colour CaretColour { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Colour SelectionColour { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Decides each typed character: return the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    Owned<UiAction<string>> m_onValueChanged, m_onEndEdit, m_onSubmit;

    public UiAction<string> OnValueChanged => m_onValueChanged.Get(this, static () => new UiAction<string>());
    public UiAction<string> OnEndEdit => m_onEndEdit.Get(this, static () => new UiAction<string>());
    public UiAction<string> OnSubmit => m_onSubmit.Get(this, static () => new UiAction<string>());

    /// <summary>
    /// A preset that overwrites validation, masking and, for most values, the line type. Set those
    /// properties after this one if they should differ from the preset.
    /// </summary>
    public InputContentType ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            // Custom matches no case, so the individual settings stay as they are.
            switch (value)
            {
                case InputContentType.IntegerNumber: CharacterValidation = InputCharacterValidation.Integer; InputTypePassword = false; LineType = InputLineType.SingleLine; break;
                case InputContentType.DecimalNumber: CharacterValidation = InputCharacterValidation.Decimal; InputTypePassword = false; LineType = InputLineType.SingleLine; break;
                case InputContentType.Alphanumeric: CharacterValidation = InputCharacterValidation.Alphanumeric; InputTypePassword = false; LineType = InputLineType.SingleLine; break;
                case InputContentType.Name: CharacterValidation = InputCharacterValidation.Name; InputTypePassword = false; LineType = InputLineType.SingleLine; break;
                case InputContentType.EmailAddress: CharacterValidation = InputCharacterValidation.EmailAddress; InputTypePassword = false; LineType = InputLineType.SingleLine; break;
                case InputContentType.Password: CharacterValidation = InputCharacterValidation.None; InputTypePassword = true; LineType = InputLineType.SingleLine; break;
                // Combines the integer rule with masking.
                case InputContentType.Pin: CharacterValidation = InputCharacterValidation.Integer; InputTypePassword = true; LineType = InputLineType.SingleLine; break;
                // Leaves LineType alone, so a multi-line field stays multi-line.
                case InputContentType.Standard or InputContentType.Autocorrected: CharacterValidation = InputCharacterValidation.None; InputTypePassword = false; break;
            }
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it validates it character by character and applies the limit.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Rebuilds the text from the accepted characters only, so the stored text can differ from the
    /// value passed in. Null counts as empty.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == m_text) return;
        var sb = new StringBuilder();
        foreach (char c in value)
        {
            if (c == '\0') continue;
            if (LineType == InputLineType.SingleLine && c is '\n' or '\r') continue;
            // The limit counts accepted characters, so refused ones use up no room: a limit of 3
            // turns "abcdef" into "abc".
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            // Each character is judged against the text accepted so far, as if typed at its end.
            char v = Validate(sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        string result = sb.ToString();
        // Validation may lead back to the current text: with the Integer rule and "12" stored,
        // assigning "1a2" yields "12" and raises nothing.
        if (result == m_text) return;
        m_text = result;
        // A shorter text would otherwise leave the caret or anchor past its end, and later slicing
        // or insertion would throw.
        m_caret = Math.Min(m_caret, m_text.Length);
        m_anchor = Math.Min(m_anchor, m_text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_text);
    }

    public bool IsFocused => m_focused;
    /// <summary>
    /// Setting this also moves the anchor and so drops the selection; use SelectionFocusPosition to
    /// move the caret alone.
    /// </summary>
    public int CaretPosition { get => m_caret; set { m_caret = m_anchor = Math.Clamp(value, 0, m_text.Length); ResetBlink(); } }
    public int SelectionAnchorPosition { get => m_anchor; set => m_anchor = Math.Clamp(value, 0, m_text.Length); }
    public int SelectionFocusPosition { get => m_caret; set => m_caret = Math.Clamp(value, 0, m_text.Length); }
    /// <summary>
    /// Compares positions only, so a selection made backwards counts too.
    /// </summary>
    public bool HasSelectedText => m_caret != m_anchor;
    public string SelectedText => HasSelectedText ? m_text[Math.Min(m_caret, m_anchor)..Math.Max(m_caret, m_anchor)] : "";

    /// <summary>Whether the caret shows now (it blinks while editing).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!m_focused || HasSelectedText) return false;
            if (CaretBlinkRate <= 0) return true;
            // At the default rate of 0.85 a period is about 1.18 seconds, and the caret shows for
            // the first 0.59 of it.
            float period = 1f / CaretBlinkRate;
            return (Time.UnscaledTime - m_blinkStart) % period < period * 0.5f;
        }
    }

    /// <summary>
    /// Restarts the period in its visible half, so the caret stays in sight while it moves or text
    /// is typed.
    /// </summary>
    void ResetBlink() => m_blinkStart = Time.UnscaledTime;

    /// <summary>Starts editing (keeping the text, caret at its end).</summary>
    public void ActivateInputField()
    {
        // Being focused already is a plain return, which lets pointer, selection and submit
        // handlers all call this without restarting the edit or replacing m_originalText.
        if (m_focused || m_textComponent is null || !IsActiveAndEnabled || !IsInteractable()) return;
        // Set before the object is selected, so that the call made from OnSelect stops at the
        // guard above.
        m_focused = true;
        m_originalText = m_text;
        m_anchor = 0;
        m_caret = m_text.Length;
        m_anchor = m_caret;
        ResetBlink();
        // AlreadySelecting is checked so that no selection change starts inside another one.
        if (EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject && !es.AlreadySelecting)
            es.SetSelectedObject(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends editing and reports the final text.</summary>
    public void DeactivateInputField(bool cancelled = false)
    {
        if (!m_focused) return;
        // Cleared before any event is raised, so a listener that deselects or disables the field
        // cannot end the edit twice.
        m_focused = false;
        // Restoring raises OnValueChanged if the text differs, and OnEndEdit follows with the
        // restored text.
        if (cancelled && !ReadOnly) SetText(m_originalText, true);
        m_anchor = m_caret;
        UpdateLabel();
        OnEndEdit.Invoke(m_text);
    }

    /// <summary>
    /// Leaves the caret at the end and the anchor at the start.
    /// </summary>
    public void SelectAll()
    {
        m_anchor = 0;
        m_caret = m_text.Length;
    }

    /// <summary>
    /// With shift the anchor stays, so the selection grows or shrinks to the end of the text.
    /// </summary>
    public void MoveTextEnd(bool shift)
    {
        m_caret = m_text.Length;
        if (!shift) m_anchor = m_caret;
    }

    public void MoveTextStart(bool shift)
    {
        m_caret = 0;
        if (!shift) m_anchor = m_caret;
    }

    /// <summary>The string the label shows (stars for a password).</summary>
    public string DisplayText => InputTypePassword ? new string(AsteriskChar, m_text.Length) : m_text;

    /// <summary>
    /// Pushes text, wrapping and placeholder to the scene. The placeholder depends on the text
    /// being empty, not on focus.
    /// </summary>
    void UpdateLabel()
    {
        if (m_textComponent is not null)
        {
            m_textComponent.HorizontalOverflow = LineType == InputLineType.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
            m_textComponent.Text = DisplayText;
        }
        if (Placeholder is not null)
        {
            bool show = m_text.Length == 0;
            // Writes only on a change, leaving an already correct placeholder untouched.
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
    }

    /// <summary>Applies the content type's rule (then the custom validator) to one typed character.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        // A custom validator replaces the built-in rules: the switch below is not reached while
        // one is set.
        if (OnValidateInput is not null) return OnValidateInput(text, pos, ch);
        switch (CharacterValidation)
        {
            case InputCharacterValidation.Integer or InputCharacterValidation.Decimal:
            {
                bool cursorBeforeDash = pos == 0 && text.Length > 0 && text[0] == '-';
                bool selectionAtStart = m_caret == 0 || m_anchor == 0;
                // Nothing may go in front of a leading minus: with "-5" and the caret at 0, even a
                // digit is refused.
                if (cursorBeforeDash) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && (pos == 0 || selectionAtStart) && !text.Contains('-')) return ch;
                // One decimal point at most, and the character is '.' whatever the system's
                // culture.
                if (ch == '.' && CharacterValidation == InputCharacterValidation.Decimal && !text.Contains('.')) return ch;
                return '\0';
            }
            case InputCharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case InputCharacterValidation.Name:
            {
                // A space stands in for "no character before", so the start of the text behaves
                // like the start of a word.
                char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                // Letters are recased, not refused: "o'BRIEN" becomes "O'Brien", as a letter after
                // a space or apostrophe is capitalised and others are lowered.
                if (char.IsLetter(ch))
                    return prev is ' ' or '\'' || pos == 0 ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                // One apostrophe in the whole text, and only directly after a character that is
                // not a space.
                if (ch == '\'' && prev != ' ' && prev != '\'' && !text.Contains('\'') && pos > 0) return ch;
                // Prevents leading and double spaces, and a space right after an apostrophe.
                if (ch == ' ' && pos > 0 && prev != ' ' && prev != '\'') return ch;
                return '\0';
            }
            case InputCharacterValidation.EmailAddress:
            {
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                // A single '@', and not as the first character.
                if (ch == '@' && !text.Contains('@') && pos > 0) return ch;
                if (k_emailSpecials.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                    // The line break only stands for "nothing follows", a value that cannot equal
                    // '.'.
                    char next = pos < text.Length ? text[pos] : '\n';
                    // Keeps dots from leading or touching: in "a.b" a dot is refused at positions
                    // 1 and 2 but accepted at 3.
                    if (prev != '.' && next != '.' && pos > 0) return ch;
                }
                return '\0';
            }
            default:
                return ch;
        }
    }

    /// <summary>
    /// Changes the text without refreshing the label or raising an event; callers do that once
    /// their edit is complete.
    /// </summary>
    void DeleteSelection()
    {
        if (!HasSelectedText) return;
        int a = Math.Min(m_caret, m_anchor), b = Math.Max(m_caret, m_anchor);
        m_text = m_text.Remove(a, b - a);
        m_caret = m_anchor = a;
    }

    /// <summary>Types a string at the caret as if it came from the keyboard (each character validated).</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        string before = m_text;
        foreach (char raw in typed)
        {
            char c = raw;
            // Carriage returns are treated as line breaks, so the check below covers both.
            if (c == '\r') c = '\n';
            // Typed or pasted line breaks are dropped in the other two line types, joining the
            // lines around them.
            if (c == '\n' && LineType != InputLineType.MultiLineNewline) continue;
            // Drops control characters other than line break and tab.
            if (c < ' ' && c != '\n' && c != '\t') continue;
            // Comes before the limit and the validation, so both see the text without the
            // selection. With a limit of 5 and all of "hello" selected, typing "x" gives "x".
            // Later passes find no selection and do nothing.
            DeleteSelection();
            if (CharacterLimit > 0 && m_text.Length >= CharacterLimit) break;
            char v = Validate(m_text, m_caret, c);
            if (v == '\0') continue;
            m_text = m_text.Insert(m_caret, v.ToString());
            m_caret++;
            m_anchor = m_caret;
        }
        // One notification for the whole string, however many characters it held, and none if the
        // text ends up the same.
        if (m_text != before) Changed();
    }

    void Changed()
    {
        ResetBlink();
        UpdateLabel();
        OnValueChanged.Invoke(m_text);
    }

    /// <summary>Handles the keys and typed text of this frame while editing.</summary>
    public virtual void OnUpdateSelected(UiEventData eventData)
    {
        // The object can be selected without being in edit mode, and the keys are then left
        // unused.
        if (!m_focused) return;
        var input = UiInput.Source;
        bool shift = UiInput.ShiftHeld, ctrl = UiInput.ControlHeld;
        if (input.KeyDown(UiKey.Escape))
        {
            // Cancelling reports OnEndEdit but not OnSubmit.
            DeactivateInputField(cancelled: true);
            eventData.Use();
            return;
        }
        if (input.KeyDown(UiKey.Enter) && LineType == InputLineType.MultiLineNewline && !ReadOnly)
            Insert("\n");
        else if (input.KeyDown(UiKey.Enter))
        {
            // Ending the edit first means OnEndEdit listeners run before OnSubmit, and the field
            // is no longer focused when submit listeners run.
            DeactivateInputField();
            OnSubmit.Invoke(m_text);
            eventData.Use();
            return;
        }
        // Repeats has to run in the frame of the press too, because that call starts the timer. It
        // returns false then, and KeyDown supplies the first stroke.
        bool Pressed(UiKey k) => Repeats(input, k) | input.KeyDown(k);
        if (ctrl && input.KeyDown(UiKey.A)) SelectAll();
        else if (ctrl && input.KeyDown(UiKey.C)) { if (HasSelectedText && !InputTypePassword) UiClipboard.Text = SelectedText; }
        else if (ctrl && input.KeyDown(UiKey.X))
        {
            if (HasSelectedText && !ReadOnly)
            {
                // Masked text stays out of the clipboard here, as it does for copying.
                if (!InputTypePassword) UiClipboard.Text = SelectedText;
                DeleteSelection();
                Changed();
            }
        }
        else if (ctrl && input.KeyDown(UiKey.V)) Insert(UiClipboard.Text);
        else if (Pressed(UiKey.Backspace) && !ReadOnly)
        {
            if (HasSelectedText) DeleteSelection();
            else if (m_caret > 0)
            {
                m_text = m_text.Remove(m_caret - 1, 1);
                // The caret steps back with the removed character, and the anchor follows so no
                // selection appears.
                m_anchor = --m_caret;
            }
            else { eventData.Use(); return; }
            Changed();
        }
        else if (Pressed(UiKey.Delete) && !ReadOnly)
        {
            if (HasSelectedText) DeleteSelection();
            else if (m_caret < m_text.Length) m_text = m_text.Remove(m_caret, 1);
            else { eventData.Use(); return; }
            Changed();
        }
        else if (Pressed(UiKey.Left)) MoveCaret(-1, shift);
        else if (Pressed(UiKey.Right)) MoveCaret(1, shift);
        else if (input.KeyDown(UiKey.Home)) MoveTextStart(shift);
        else if (input.KeyDown(UiKey.End)) MoveTextEnd(shift);
        // Read after the editing keys, so text typed in the same frame goes in at the new caret
        // position. Control suppresses it, keeping shortcut letters out of the text.
        string typed = input.TextEntered;
        if (!ctrl && typed.Length > 0) Insert(typed);
        eventData.Use();
    }

    /// <summary>Whether a held key fires again this frame (after the delay, then at the interval).</summary>
    bool Repeats(IUiInputSource input, UiKey key)
    {
        // With the defaults, a key pressed at 10.0 fires at once, again from 10.5, and then every
        // 0.05 seconds at most once per frame. Unscaled time keeps this independent of the game's
        // time scale.
        float now = Time.UnscaledTime;
        if (input.KeyDown(key))
        {
            m_repeatKey = key;
            m_repeatAt = now + KeyRepeatDelay;
            return false;
        }
        if (m_repeatKey != key) return false;
        if (!input.KeyHeld(key))
        {
            // Forgetting the key on release makes the next press wait the full delay again.
            m_repeatKey = null;
            return false;
        }
        if (now < m_repeatAt) return false;
        m_repeatAt = now + KeyRepeatInterval;
        return true;
    }

    void MoveCaret(int step, bool shift)
    {
        if (HasSelectedText && !shift)
        {
            // Without shift, an arrow collapses the selection to its edge in that direction
            // instead of stepping: with 2 to 5 selected, left goes to 2 and right to 5.
            m_caret = step < 0 ? Math.Min(m_caret, m_anchor) : Math.Max(m_caret, m_anchor);
            m_anchor = m_caret;
        }
        else
        {
            // Moves one position and stops at either end of the text. With shift the anchor stays
            // and the selection stretches.
            m_caret = Math.Clamp(m_caret + step, 0, m_text.Length);
            if (!shift) m_anchor = m_caret;
        }
        ResetBlink();
    }

    /// <summary>The caret's rectangle in the label's own space, at a source index.</summary>
    public UiRect CaretRect()
    {
        if (m_textComponent is null) return default;
        var layout = m_textComponent.Layout;
        var (baseline, line) = layout.CaretAt(m_caret);
        float asc, height;
        if (layout.Lines.Count > 0)
        {
            // Clamped in case the caret's line index lies beyond the last laid-out line.
            var l = layout.Lines[Math.Min(line, layout.Lines.Count - 1)];
            asc = l.Ascent;
            height = l.Height;
            // Without glyphs the baseline is derived from the line's top edge, less the ascent.
            if (layout.Glyphs.Count == 0) baseline = new Vector2(baseline.X, l.TopY - asc);
        }
        else
        {
            // With no laid-out line, the caret is placed where the first line would go, using the
            // font's metrics and the label's alignment.
            var face = m_textComponent.Font.Regular;
            asc = face.AscentAt(m_textComponent.FontSize);
            height = face.LineHeight(m_textComponent.FontSize);
            var r = m_textComponent.RectTransform.Rect;
            float x = r.XMin + r.Width * m_textComponent.Alignment.Horizontal();
            // Shares out the spare height: a fraction of 0 puts the line at the top edge, 1 rests
            // it on the bottom.
            float top = r.YMax - (r.Height - height) * m_textComponent.Alignment.VerticalFromTop();
            baseline = new Vector2(x, top - asc);
        }
        // Y points up, so this is the bottom edge. A baseline at 100, ascent 12 and height 16 give
        // a rectangle from 96 to 112.
        return new UiRect(baseline.X, baseline.Y + asc - height, CaretWidth, height);
    }

    /// <summary>Rectangles covering the selected characters, one per glyph run, in the label's own space.</summary>
    public List<UiRect> SelectionRects()
    {
        var rects = new List<UiRect>();
        if (m_textComponent is null || !HasSelectedText) return rects;
        int a = Math.Min(m_caret, m_anchor), b = Math.Max(m_caret, m_anchor);
        var layout = m_textComponent.Layout;
        foreach (var g in layout.Glyphs)
        {
            // The end is exclusive: selecting 2 to 5 covers the glyphs from source indices 2, 3
            // and 4.
            if (g.SourceIndex < a || g.SourceIndex >= b) continue;
            var line = layout.Lines[g.Line];
            rects.Add(new UiRect(g.Baseline.X, line.TopY - line.Height, g.Advance, line.Height));
        }
        return rects;
    }

    /// <summary>
    /// Falls back to the current caret when there is no label or the point cannot be mapped into
    /// it, so such events move nothing.
    /// </summary>
    int IndexAt(PointerData data)
    {
        if (m_textComponent is null) return m_caret;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(m_textComponent.RectTransform, data.Position, data.PressEventCamera, out var local))
            return m_caret;
        return Math.Clamp(m_textComponent.Layout.SourceIndexAt(local), 0, m_text.Length);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        bool wasFocused = m_focused;
        // Covers the case where the base call selected nothing, as with Navigation set to None. It
        // does nothing if selecting has already focused the field.
        ActivateInputField();
        if (wasFocused || m_focused)
        {
            // Must follow activation, which puts the caret at the end of the text.
            m_caret = IndexAt(eventData);
            // With shift held the anchor stays, so the click extends the selection to the pointer.
            if (!UiInput.ShiftHeld) m_anchor = m_caret;
            ResetBlink();
        }
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        ActivateInputField();
    }

    /// <summary>
    /// A drag selects text only if the field is already being edited and the left button is used.
    /// </summary>
    public void OnBeginDrag(PointerData eventData) => m_dragging = m_focused && eventData.Button == PointerButton.Left;

    public void OnDrag(PointerData eventData)
    {
        if (!m_dragging) return;
        // Only the caret follows the pointer. The anchor stays where the press put it, and that
        // makes the selection.
        m_caret = IndexAt(eventData);
    }

    public void OnEndDrag(PointerData eventData) => m_dragging = false;

    void ISubmitHandler.OnSubmit(UiEventData eventData)
    {
        if (!m_focused) ActivateInputField();
    }

    public override void OnSelect(UiEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <summary>
    /// A field focused while no event system took input (a screen switches it off while it transitions in, and a chat
    /// focuses its line as it opens) takes the keyboard once one does: it becomes the selected object, so the typing
    /// reaches it and the game's keys stay the text's. Focused while something else is selected, it lets the keyboard go.
    /// </summary>
    protected override void OnFrame()
    {
        // Nothing to settle unless the field is focused while the event system has another object,
        // or none, selected.
        if (!m_focused || EventSystem.Current is not { } es || es.AlreadySelecting || es.CurrentSelectedObject == SceneObject) return;
        if (es.CurrentSelectedObject is null) es.SetSelectedObject(SceneObject);
        else DeactivateInputField();
    }

    public override void OnDeselect(UiEventData eventData)
    {
        // Leaving the field this way keeps the typed text and reports OnEndEdit.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void OnDisabled()
    {
        // Ends the edit before the base class clears its state, so OnEndEdit is still raised for a
        // field disabled while typing.
        DeactivateInputField();
        base.OnDisabled();
    }
}
