/*
 * Holds the text, caret and selection of a one-line editor and keeps its display components in
 * step. OnSelect starts an editing session and remembers the text, ProcessKeyboard applies each
 * frame's input, and OnDeselect ends the session. Changes from code go through SetText and changes
 * from the keyboard end in Commit; both refresh the display and raise OnValueChanged only if the
 * text really differs. Input is cleaned of control characters before it is stored, and the index
 * helpers rely on the valid surrogate pairs this leaves.
 */
using System.Globalization;
using System.Text;

namespace WardZero.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as one bullet per character; the value stays the typed text.</summary>
    Password,
}

/// <summary>
/// A single-line text box. Pressing it takes the keyboard focus; typed characters (any script)
/// go in at the caret, replacing a selection; Backspace, Delete, arrows (with Shift to select),
/// Home and End edit; Enter submits and Escape restores the text it had when focused. The shown
/// text is plain: markup the player types is shown as typed. Positions count UTF-16 units but
/// never split a surrogate pair; the character limit counts code points.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>Enter on the focused field starts editing it.</summary>
    void ISubmitHandler.OnSubmit()
    {
        if (IsInteractable()) ActivateInputField();
    }

    private string text = "";
    /// <summary>
    /// Taken in OnSelect; Escape puts it back and EditedSinceFocus compares against it.
    /// </summary>
    private string textAtFocus = "";
    /// <summary>
    /// The caret is the moving end of a selection and the anchor the fixed end; equal values mean
    /// no selection. Both must stay within 0 and text.Length, since SelectedText slices with them,
    /// so code that shortens the text must adjust them too.
    /// </summary>
    private int caret, anchor;
    private double focusTime;

    /// <summary>Shows the text (set to plain mode automatically).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most code points the text may hold (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>
    /// Blocks typing, Backspace and Delete only. Caret movement, selection, Enter and Escape still
    /// work, and code can still set Value.
    /// </summary>
    public bool ReadOnly { get; set; }
    /// <summary>
    /// Full blinks per second; zero or less keeps the caret steadily visible.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        // Moving the caret from code also drops the selection.
        set { caret = ClampIndex(value); anchor = caret; }
    }

    public int SelectionAnchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Whether the caret is drawn now (focused, blinking on real time).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            double t = World.Time.UnscaledTimeDouble - focusTime;
            // Counts half blinks since focus and shows the caret on even ones. At 0.85 a half
            // blink lasts about 0.59 seconds, so at 0.7 seconds the count is 1 and the caret is
            // hidden.
            return (int)(t * CaretBlinkRate * 2) % 2 == 0;
        }
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    /// <summary>Gives this field the keyboard focus.</summary>
    /// <summary>Whether the text differs from what it was when editing began.</summary>
    internal bool EditedSinceFocus => IsFocused && text != textAtFocus;

    public void ActivateInputField() => World.UI.SetSelected(GameObject);

    public void DeactivateInputField()
    {
        // Checked first so that a field without the focus does not take it from another object.
        if (World.UI.SelectedObject == GameObject) World.UI.SetSelected(null);
    }

    public void OnSelect()
    {
        // A repeated select must not replace textAtFocus, or Escape would restore half-edited
        // text.
        if (IsFocused) return;
        IsFocused = true;
        textAtFocus = text;
        focusTime = World.Time.UnscaledTimeDouble;
        caret = anchor = text.Length;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    /// <summary>
    /// Runs each frame, so a newly assigned text component, placeholder or content type shows
    /// without a call from its setter.
    /// </summary>
    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } t)
        {
            t.RichText = false;
            // Bullets count text elements: a letter followed by a combining accent shows one
            // bullet, though CharacterLimit counts it as two.
            t.Value = ContentType == InputContentType.Password ? new string('•', new StringInfo(text).LengthInTextElements) : text;
        }
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Cleaning comes before limiting so that dropped characters do not use up the limit.
        value = Clean(value);
        value = LimitTo(value, CharacterLimit);
        // Compared after cleaning, so setting "ab" plus a new line over "ab" raises no event.
        if (value == text) { Refresh(); return; }
        text = value;
        // The new text must already be stored, because ClampIndex measures against it.
        caret = ClampIndex(caret);
        anchor = ClampIndex(anchor);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Called by the UI each frame while this field has the focus.</summary>
    internal void ProcessKeyboard(string typed, List<EditKey> keys, bool shift)
    {
        if (!IsFocused || !IsInteractable()) return;
        // Compared in Commit, so one frame raises OnValueChanged at most once, however many keys
        // it holds.
        string before = text;
        // Typed text goes in before the keys are handled. With "a" in the field, typing "b" and
        // pressing Backspace in the same frame ends at "a" and raises no change.
        if (!ReadOnly && typed.Length > 0) Insert(Clean(typed));
        foreach (var k in keys)
        {
            switch (k)
            {
                case EditKey.Backspace:
                    if (ReadOnly) break;
                    if (HasSelection) DeleteSelection();
                    else if (caret > 0) { int from = PrevIndex(caret); text = text.Remove(from, caret - from); caret = anchor = from; }
                    break;
                case EditKey.Delete:
                    if (ReadOnly) break;
                    if (HasSelection) DeleteSelection();
                    else if (caret < text.Length) text = text.Remove(caret, NextIndex(caret) - caret);
                    break;
                case EditKey.Left:
                    // Without Shift, an arrow only collapses the selection to its edge: with units
                    // 2 to 5 selected, Left gives 2 and Right gives 5.
                    if (HasSelection && !shift) caret = anchor = SelectionStart;
                    else { caret = PrevIndex(caret); if (!shift) anchor = caret; }
                    break;
                case EditKey.Right:
                    if (HasSelection && !shift) caret = anchor = SelectionEnd;
                    else { caret = NextIndex(caret); if (!shift) anchor = caret; }
                    break;
                case EditKey.Home:
                    caret = 0; if (!shift) anchor = 0;
                    break;
                case EditKey.End:
                    caret = text.Length; if (!shift) anchor = caret;
                    break;
                case EditKey.SelectAll:
                    SelectAll();
                    break;
                case EditKey.Enter:
                    // Committed first so that listeners hear of the change before the submit. Keys
                    // after Enter in this frame are dropped by the return.
                    Commit(before);
                    OnSubmit.Invoke(text);
                    DeactivateInputField();
                    return;
                case EditKey.Escape:
                    // The restored text still passes through Commit, so listeners are told when it
                    // differs from the text at the start of this frame.
                    text = textAtFocus;
                    caret = anchor = text.Length;
                    Commit(before);
                    DeactivateInputField();
                    return;
            }
        }
        Commit(before);
    }

    private void Commit(string before)
    {
        Refresh();
        if (text != before) OnValueChanged.Invoke(text);
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        // Done before counting the room, so replaced text makes space: at a limit of 5, "hello"
        // with "ell" selected has room for 3.
        if (HasSelection) DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - CountCodePoints(text);
            // A full field must return here, because LimitTo reads 0 as no limit.
            if (room <= 0) return;
            s = LimitTo(s, room);
        }
        text = text.Insert(caret, s);
        caret += s.Length;
        anchor = caret;
    }

    private void DeleteSelection()
    {
        int start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        caret = anchor = start;
    }

    private int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        // An index between the halves of a surrogate pair moves back to the start of the pair.
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    private int PrevIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= text.Length) return text.Length;
        i++;
        // After the step, i - 1 is the unit just passed; if it opened a pair, its second half is
        // passed too.
        if (i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i++;
        return i;
    }

    /// <summary>Drops control characters (new lines, tabs, backspace codes) and broken surrogates.</summary>
    private static string Clean(string s)
    {
        bool clean = true;
        // Ordinary text is returned as it is, without a copy. A surrogate forces the slow path,
        // where valid pairs are kept and lone halves dropped.
        foreach (var ch in s) if (char.IsControl(ch) || char.IsSurrogate(ch)) { clean = false; break; }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var rune in EnumerateRunes(s))
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Control) continue;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private static IEnumerable<Rune> EnumerateRunes(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out int used) == System.Buffers.OperationStatus.Done) yield return r;
            // Decoding a lone surrogate does not report Done, so it yields nothing; moving on by
            // at least one unit guarantees that the loop ends.
            i += Math.Max(1, used);
        }
    }

    private static int CountCodePoints(string s)
    {
        int n = 0;
        // A pair counts once, at its high half.
        for (int i = 0; i < s.Length; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    private static string LimitTo(string s, int limit)
    {
        if (limit <= 0) return s;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Low halves are skipped before the limit test, so a cut never splits a pair. With a
            // limit of 1 and an emoji pair followed by "a", the cut comes at index 2 and keeps the
            // whole emoji.
            if (char.IsLowSurrogate(s[i])) continue;
            if (n == limit) return s[..i];
            n++;
        }
        return s;
    }
}
