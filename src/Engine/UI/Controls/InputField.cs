/*
 * Keeps the text, the caret and the focus state of an entry field in step with its label. Text set
 * by code goes through SetText, while keyboard input is handled in OnUpdateSelected; both use
 * Filter for new characters and finish in UpdateLabel. Focus runs from ActivateInputField, which
 * remembers the text for Escape, to DeactivateInputField, which raises OnEndEdit. Indexes are
 * UTF-16 units but limits and masks count whole Unicode scalars, so code that moves the caret or
 * deletes must treat a surrogate pair as one character.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// A single-line text entry. Selecting it starts editing: typed characters (any script) go in at the
/// caret, filtered by the content type and cut at the character limit; Backspace, Delete, the arrows,
/// Home and End edit and move; Return ends the edit, Escape restores the text it started with.
/// <see cref="OnValueChanged"/> fires on every change of the text (code included), <see cref="OnEndEdit"/>
/// when editing stops.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private const char CaretChar = '|';
    private string _text = "";
    private int _limit;
    private ContentType _contentType;
    [NonCloned] private bool _focused;
    [NonCloned] private int _caret;
    [NonCloned] private string _textAtFocus = "";

    /// <summary>Shows the text (masked for passwords) with the caret while editing.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public EngineEvent<string> OnValueChanged { get; private set; } = new();

    public EngineEvent<string> OnEndEdit { get; private set; } = new();

    public char AsteriskChar { get; set; } = '*';

    /// <summary>
    /// Blocks typing, Backspace and Delete; the caret still moves, and code can still set Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Most characters (Unicode scalar values) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Filters the present text again, so a lower limit cuts it at once; listeners hear of
            // it only if the text changed.
            SetText(_text, notify: true);
        }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Caret index in the text (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        // Clamped on reading too, so the index stays valid for the current text.
        get => Math.Min(_caret, _text.Length);
        set => _caret = Snap(Math.Clamp(value, 0, _text.Length));
    }

    private void SetText(string? value, bool notify)
    {
        // Null becomes empty, and the whole value is checked as if typed into an empty field.
        var filtered = Filter(value ?? "", "", 0);
        if (filtered == _text)
        {
            // The label is refreshed even without a change, since a new content type may alter how
            // the same text is shown.
            UpdateLabel();
            return;
        }
        _text = filtered;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// The accepted part of <paramref name="insert"/> when it goes into <paramref name="before"/> at
    /// <paramref name="at"/> (a whole text when before is empty): the content type's characters, up to the limit.
    /// </summary>
    private string Filter(string insert, string before, int at)
    {
        var sb = new StringBuilder();
        int count = CountRunes(before);
        string current = before;
        int pos = at;
        // Enumerating runes keeps surrogate pairs whole; an unpaired surrogate comes out as
        // U+FFFD.
        foreach (var rune in insert.EnumerateRunes())
        {
            if (_limit > 0 && count >= _limit)
            {
                break;
            }
            if (!Accepts(rune, current, pos))
            {
                // A rejected character is skipped without using up the limit, and later ones are
                // still tried.
                continue;
            }
            var s = rune.ToString();
            sb.Append(s);
            // Each character is judged against the text including those already accepted: for a
            // decimal field, "1.2.3" yields "1.23" because the second point finds the first.
            current = current.Insert(pos, s);
            pos += s.Length;
            count++;
        }
        return sb.ToString();
    }

    private bool Accepts(Rune r, string text, int pos)
    {
        // Drops line breaks, tabs and backspace characters for every content type, which keeps the
        // text on one line.
        if (Rune.IsControl(r))
        {
            return false;
        }
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                // ASCII digits only, and a single minus at the very start, so "-5-3" becomes
                // "-53".
                return Rune.IsDigit(r) && r.Value < 128 || r.Value == '-' && pos == 0 && !text.Contains('-');
            case ContentType.DecimalNumber:
                return Rune.IsDigit(r) && r.Value < 128
                       || r.Value == '-' && pos == 0 && !text.Contains('-')
                       || r.Value == '.' && !text.Contains('.');
            case ContentType.Alphanumeric:
                return r.Value < 128 && (Rune.IsLetterOrDigit(r));
            case ContentType.Pin:
                return Rune.IsDigit(r) && r.Value < 128;
            default:
                return true;
        }
    }

    private static int CountRunes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes())
        {
            n++;
        }
        return n;
    }

    private int Snap(int index)
    {
        // An index between the halves of a surrogate pair moves back to the start of the pair.
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]))
        {
            return index - 1;
        }
        return index;
    }

    // ---- focus ---------------------------------------------------------------------------------

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable())
        {
            ActivateInputField();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Ends the edit before the base class handles the deselection; does nothing if Return or
        // Escape already ended it.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable() && !_focused)
        {
            ActivateInputField();
        }
    }

    public void ActivateInputField()
    {
        if (_focused)
        {
            return;
        }
        _focused = true;
        // Taken once per edit; the early return above keeps a second activation from overwriting
        // what Escape restores.
        _textAtFocus = _text;
        _caret = _text.Length;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }
        // Cleared before the event, so a listener that deactivates the field again returns early
        // and OnEndEdit fires once per edit.
        _focused = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        // Disabling the field in mid-edit also raises OnEndEdit, with the text as it stands.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    // ---- editing -------------------------------------------------------------------------------

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var es = EventSystem.Current;
            DeactivateInputField();
            // An OnEndEdit listener may have selected another object; the selection is cleared
            // only if it is still this one.
            if (es != null && es.CurrentSelected == SceneObject)
            {
                es.SetSelected(null);
            }
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before the edit ends, so OnEndEdit receives the old text.
            SetText(_textAtFocus, notify: true);
            var es = EventSystem.Current;
            DeactivateInputField();
            if (es != null && es.CurrentSelected == SceneObject)
            {
                es.SetSelected(null);
            }
            return;
        }
        bool changed = false;
        // All keys of this update work on a local caret in a fixed order, deletions, moves, then
        // typing, and it is stored once at the end.
        int caret = CaretPosition;
        if (!ReadOnly && Input.GetKeyRepeat(KeyCode.Backspace) && caret > 0)
        {
            // Removes both halves of a surrogate pair, so no lone surrogate is left behind.
            int n = caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) && char.IsHighSurrogate(_text[caret - 2]) ? 2 : 1;
            _text = _text.Remove(caret - n, n);
            caret -= n;
            changed = true;
        }
        if (!ReadOnly && Input.GetKeyRepeat(KeyCode.Delete) && caret < _text.Length)
        {
            int n = caret + 1 < _text.Length && char.IsHighSurrogate(_text[caret]) && char.IsLowSurrogate(_text[caret + 1]) ? 2 : 1;
            _text = _text.Remove(caret, n);
            changed = true;
        }
        if (Input.GetKeyRepeat(KeyCode.LeftArrow) && caret > 0)
        {
            caret--;
            // Landing on a low surrogate means the caret is inside a pair, so it takes one more
            // step.
            if (caret > 0 && char.IsLowSurrogate(_text[caret]) && char.IsHighSurrogate(_text[caret - 1]))
            {
                caret--;
            }
        }
        if (Input.GetKeyRepeat(KeyCode.RightArrow) && caret < _text.Length)
        {
            caret++;
            if (caret < _text.Length && char.IsLowSurrogate(_text[caret]))
            {
                caret++;
            }
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            caret = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            caret = _text.Length;
        }
        var typed = Input.InputString;
        if (!ReadOnly && typed.Length > 0)
        {
            // Passing the current text and caret makes the limit and the sign and point rules
            // count what is already there.
            var accepted = Filter(typed, _text, caret);
            if (accepted.Length > 0)
            {
                _text = _text.Insert(caret, accepted);
                caret += accepted.Length;
                changed = true;
            }
        }
        _caret = caret;
        UpdateLabel();
        // Several edits in one update raise a single event, after the caret and label are up to
        // date.
        if (changed)
        {
            OnValueChanged.Invoke(_text);
        }
        eventData.Use();
    }

    private void UpdateLabel()
    {
        if (Placeholder != null)
        {
            // Hidden as soon as editing starts, even while the text is still empty.
            Placeholder!.Enabled = _text.Length == 0 && !_focused;
        }
        if (TextComponent == null)
        {
            return;
        }
        // One mask character per Unicode scalar, so a surrogate pair does not show as two.
        string shown = _contentType is ContentType.Password or ContentType.Pin
            ? new string(AsteriskChar, CountRunes(_text))
            : _text;
        if (_focused)
        {
            // The masked string is indexed by scalars, so the caret is converted: after one letter
            // and one surrogate pair, caret 3 becomes position 2.
            int at = _contentType is ContentType.Password or ContentType.Pin ? CountRunes(_text[..CaretPosition]) : CaretPosition;
            shown = shown.Insert(at, CaretChar.ToString());
        }
        TextComponent!.Value = shown;
    }
}
