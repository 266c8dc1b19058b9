using System.Text;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;

namespace Ringbreak.Engine.UI;

/// <summary>What an input field lets the player type.</summary>
public enum ContentType
{
    /// <summary>Any text on one line.</summary>
    Standard,
    /// <summary>The characters of a whole number: digits, and a minus sign at the start.</summary>
    IntegerNumber,
    /// <summary>The characters that can stand in an e-mail address, with at most one "@".</summary>
    EmailAddress,
}

/// <summary>
/// A single-line text field. A press focuses it and puts the caret at the end; typed characters go in at the caret
/// (or over the selection) as far as its content type and character limit allow; Backspace, Delete, the arrows,
/// Home and End edit and move as usual (Shift extends the selection), Ctrl+A selects all, Ctrl+C, Ctrl+X and
/// Ctrl+V copy, cut and paste through the clipboard service (pasted text filtered and cut to the limit). Enter,
/// Escape, Tab or a press elsewhere ends the edit and raises <see cref="OnEndEdit"/> with the text. A read-only
/// field shows its text and can be selected and copied, but not changed.
/// </summary>
public sealed class InputField : Component, IFocusable
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    private int _caret;
    private int _anchor;

    /// <summary>The label that shows the text (and the caret and selection while editing).</summary>
    public Label? TextLabel { get; set; }
    /// <summary>Shown instead while the text is empty and the field is not being edited.</summary>
    public Label? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    /// <summary>The most characters the player can enter; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public GameEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsEditing { get; private set; }

    /// <summary>The text; setting it from code takes it as it is and puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _anchor = _text.Length;
            Refresh();
        }
    }

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    protected override bool WantsUpdate => false;

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled()
    {
        IsEditing = false;
        Refresh();
    }

    void IFocusable.OnFocus()
    {
        IsEditing = true;
        _caret = _anchor = _text.Length;
        Refresh();
    }

    void IFocusable.OnFocusLost()
    {
        if (!IsEditing) return;
        IsEditing = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text, World.Guard, "End-of-edit handler", this);
    }

    void IFocusable.OnCharacter(int codePoint)
    {
        if (ReadOnly || !Rune.IsValid(codePoint) || Rune.IsControl(new Rune(codePoint))) return;
        Insert(new Rune(codePoint).ToString());
        Refresh();
    }

    void IFocusable.OnKey(Key key, KeyModifiers modifiers)
    {
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var control = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Enter or Key.Escape: World.Ui.Focus(null); return;
            case Key.Left: MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : Step(_caret, -1), shift); break;
            case Key.Right: MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : Step(_caret, +1), shift); break;
            case Key.Home or Key.Up: MoveCaret(0, shift); break;
            case Key.End or Key.Down: MoveCaret(_text.Length, shift); break;
            case Key.Backspace: Erase(Step(_caret, -1)); break;
            case Key.Delete: Erase(Step(_caret, +1)); break;
            case Key.A when control: _anchor = 0; _caret = _text.Length; break;
            case Key.C when control: Copy(); break;
            case Key.X when control: Copy(); if (!ReadOnly) Replace(""); break;
            case Key.V when control: if (!ReadOnly) Insert(Clipboard.GetText()); break;
        }
        Refresh();
    }

    private IClipboard Clipboard => World.Services.Get<IClipboard>();

    private void Copy()
    {
        if (SelectionStart != SelectionEnd) Clipboard.SetText(SelectedText);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
    }

    /// <summary>Removes the selection, or else the characters between the caret and <paramref name="to"/>.</summary>
    private void Erase(int to)
    {
        if (ReadOnly) return;
        if (SelectionStart == SelectionEnd) _anchor = to;
        Replace("");
    }

    /// <summary>Puts what the content type lets through of <paramref name="typed"/> over the selection, up to the limit.</summary>
    private void Insert(string typed)
    {
        var kept = new StringBuilder();
        var before = _text[..SelectionStart];
        var after = _text[SelectionEnd..];
        foreach (var rune in typed.EnumerateRunes())
        {
            var candidate = rune.ToString();
            if (CharacterLimit > 0 && before.Length + kept.Length + after.Length + candidate.Length > CharacterLimit) break;
            if (Accepts(rune, before + kept, after)) kept.Append(candidate);
        }
        if (kept.Length > 0) Replace(kept.ToString());
    }

    private bool Accepts(Rune rune, string before, string after)
    {
        if (Rune.IsControl(rune)) return false;
        return ContentType switch
        {
            ContentType.IntegerNumber => Rune.IsDigit(rune) && rune.Value < 128 || (rune.Value == '-' && before.Length == 0 && !after.StartsWith('-')),
            ContentType.EmailAddress => rune.Value < 128 && (char.IsAsciiLetterOrDigit((char)rune.Value) || EmailSymbols.Contains((char)rune.Value))
                && (rune.Value != '@' || (!before.Contains('@') && !after.Contains('@'))),
            _ => true,
        };
    }

    private void Replace(string with)
    {
        var start = SelectionStart;
        _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(SelectionEnd));
        _caret = _anchor = start + with.Length;
    }

    /// <summary>The index one character before or after <paramref name="index"/>, keeping surrogate pairs whole.</summary>
    private int Step(int index, int direction)
    {
        var next = Math.Clamp(index + direction, 0, _text.Length);
        if (next > 0 && next < _text.Length && char.IsSurrogatePair(_text[next - 1], _text[next])) next += direction;
        return next;
    }

    private void Refresh()
    {
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        if (TextLabel is { } label)
        {
            label.Text = _text;
            label.CaretIndex = IsEditing ? _caret : -1;
            label.SelectionStart = IsEditing ? SelectionStart : 0;
            label.SelectionEnd = IsEditing ? SelectionEnd : 0;
        }
        Placeholder?.Object.SetActive(_text.Length == 0 && !IsEditing);
    }
}
