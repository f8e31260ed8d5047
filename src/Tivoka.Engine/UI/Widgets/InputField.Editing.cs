/*
 * Turns the frame's key presses and typed text into changes of the text, caret and anchor while
 * the field is focused. OnUpdateSelected walks the input queue, then repeats a held key; EditKey,
 * Copy and Paste carry out the commands. Typing, pasting, cutting and deleting all go through
 * Insert, which replaces whatever lies between caret and anchor, so a deletion is a selection
 * replaced by nothing. Caret movements end in CaretMoved, which restarts the blink and scrolls the
 * caret into view.
 */
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

// Keyboard editing: runs in the event system's update of the selected object, before Update.
public sealed partial class InputField
{
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = GameHost.Current?.Input;
        if (input is null) return;
        eventData.Use();
        bool blinkOn = CaretVisible;
        // The caret graphic is rebuilt only when the blink flips, not every frame.
        if (blinkOn != _caretShown)
        {
            _caretShown = blinkOn;
            _caretGraphic?.SetVerticesDirty();
        }

        // Presses and text in the order they happened, so nothing typed within one frame is lost.
        foreach (var typed in input.Typed)
        {
            // A handler raised by an earlier entry may have ended the edit; the remaining input
            // must then leave the text alone.
            if (!_focused) return;
            if (typed.Text is { } text)
            {
                if (!typed.Control) Insert(text);
                continue;
            }
            switch (typed.Key)
            {
                case Key.Escape:
                    // Restored before the edit ends, so that OnEndEdit already receives the old
                    // text.
                    SetText(_originalText, true);
                    DeactivateInputField();
                    return;
                case Key.Enter:
                    if (_lineType == LineType.SingleLine)
                    {
                        DeactivateInputField();
                        OnSubmit.Invoke(_text);
                        return;
                    }
                    Insert("\n");
                    continue;
            }
            if (typed.Control)
            {
                switch (typed.Key)
                {
                    case Key.A: Select(0, _text.Length); break;
                    case Key.C: Copy(); break;
                    case Key.X: Copy(); if (!ReadOnly) Insert(""); break;
                    case Key.V: Paste(); break;
                }
            }
            // Reached with Control held too, which is how Ctrl+Left or Ctrl+Backspace arrive at
            // their word-wise forms. The latest such press takes over the repeat.
            if (Array.IndexOf(RepeatingKeys, typed.Key) >= 0)
            {
                _repeatKey = typed.Key;
                _repeatAt = Time.UnscaledTime + RepeatDelay;
                EditKey(typed.Key, typed.Control, typed.Shift);
            }
        }

        bool ctrl = input.ControlHeld, shift = input.ShiftHeld;
        // Held keys repeat, as the system's key repeat would.
        if (_repeatKey != Key.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = Key.None;
            else if (Time.UnscaledTime >= _repeatAt)
            {
                // Counted from now rather than from the missed moment, so a slow frame yields one
                // repeat and no burst afterwards.
                _repeatAt = Time.UnscaledTime + RepeatInterval;
                EditKey(_repeatKey, ctrl, shift);
            }
        }
    }

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private void EditKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly) return;
                // Without a selection, one is made for Insert to remove: in "one two" with the
                // caret at 7, Ctrl moves the anchor to 4 and "two" goes.
                if (_caret == _anchor && _caret > 0) _anchor = ctrl ? WordStart(_caret) : _caret - 1;
                Insert("");
                break;
            case Key.Delete:
                if (ReadOnly) return;
                if (_caret == _anchor && _caret < _text.Length) _anchor = ctrl ? WordEnd(_caret) : _caret + 1;
                Insert("");
                break;
            case Key.Left:
                // Without Shift, an existing selection collapses to its near edge instead of the
                // caret stepping by one.
                if (!shift && _caret != _anchor) Move(SelectionStart, false);
                else Move(ctrl ? WordStart(_caret) : _caret - 1, shift);
                break;
            case Key.Right:
                if (!shift && _caret != _anchor) Move(SelectionEnd, false);
                else Move(ctrl ? WordEnd(_caret) : _caret + 1, shift);
                break;
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(_text.Length, shift);
                break;
        }
    }

    /// <summary>
    /// Clamps the index, so callers may pass one step beyond either end. With extend the anchor
    /// stays put and the selection grows or shrinks.
    /// </summary>
    private void Move(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        CaretMoved();
    }

    private void Select(int anchor, int caret)
    {
        _anchor = anchor;
        _caret = caret;
        CaretMoved();
    }

    private void Copy()
    {
        // Masked text never leaves the field.
        if (_contentType is ContentType.Password or ContentType.Pin || _caret == _anchor) return;
        PlatformServices.Current.Clipboard.SetText(SelectedText);
    }

    private void Paste()
    {
        if (ReadOnly) return;
        var s = PlatformServices.Current.Clipboard.GetText();
        if (string.IsNullOrEmpty(s)) return;
        if (_lineType == LineType.SingleLine) s = s.Replace("\r", "").Replace("\n", "");
        Insert(s);
    }

    /// <summary>
    /// Replaces the selection with the characters of <paramref name="s"/> that pass the filter and
    /// fit the limit; one edit, so one value-changed event (none when nothing changed).
    /// </summary>
    private void Insert(string s)
    {
        if (ReadOnly) return;
        int start = SelectionStart;
        _edit.Clear();
        // The text without its selection: "abcd" with 1..3 selected leaves "ad", and inserting
        // "xy" at 1 gives "axyd" with the caret at 3.
        _edit.Append(_text, 0, start).Append(_text, SelectionEnd, _text.Length - SelectionEnd);
        int pos = start;
        string current = _edit.ToString();
        foreach (var raw in s)
        {
            // The selection is already gone from this length, so a full field still accepts a
            // replacement.
            if (CharacterLimit > 0 && current.Length >= CharacterLimit) break;
            if (raw < ' ' && !(raw == '\n' && _lineType == LineType.MultiLineNewline)) continue;
            if (raw == '\u007f') continue;
            // Checked against the growing text, so "1.2.3" pasted into an empty decimal field
            // becomes "1.23": the second point meets the first.
            char ch = CharacterValidation.Validate(_contentType, current, pos, raw);
            if (ch == '\0') continue;
            current = current.Insert(pos, ch.ToString());
            pos++;
        }
        // Characters that were all refused leave the selection alone.
        if (s.Length > 0 && pos == start) return;
        // Caret and text are both updated before the event, so a handler sees the finished edit.
        _caret = _anchor = pos;
        if (current != _text)
        {
            _text = current;
            UpdateDisplay();
            OnValueChanged.Invoke(_text);
        }
        CaretMoved();
    }

    /// <summary>
    /// Skips whitespace first, then the word before it: from 8 in "one two " it returns 4.
    /// </summary>
    private int WordStart(int from)
    {
        int i = from;
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Mirror of WordStart: from 3 in "one two" it passes the space and returns 7.
    /// </summary>
    private int WordEnd(int from)
    {
        int i = from;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }
}
