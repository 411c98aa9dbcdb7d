using System.Text;

namespace Gridlark.Engine;

/// <summary>
/// A text entry. A click focuses it; typed characters and pastes go to the focused field at the caret; Tab moves
/// focus to the next field; Enter submits. The host draws the text (masked for passwords) or the placeholder, and the
/// caret while focused; an <see cref="Image"/> on the same object is its background. A <see cref="MultiLine"/> field
/// keeps line breaks (Enter inserts one instead of submitting), wraps its text at its width and scrolls to keep the
/// caret's line in view (<see cref="Layout"/>).
/// </summary>
public sealed class InputField : Component
{
    private string _text = string.Empty;
    private string _placeholder = string.Empty;
    private bool _isPassword;
    private bool _multiLine;
    private int _caret;
    private bool _interactable = true;
    private float _fontSize = 30;
    private Color _textColor = Color.FromHex("#1B263B");
    private Color _placeholderColor = Color.FromHex("#8D99AE");

    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? string.Empty);
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            MarkDirty();
            Engine.Guard(() => OnValueChanged.Invoke(_text), this, "OnValueChanged");
        }
    }

    public string Placeholder { get => _placeholder; set => Set(ref _placeholder, value ?? string.Empty); }
    public bool IsPassword { get => _isPassword; set => Set(ref _isPassword, value); }

    /// <summary>Keeps line breaks: Enter and pastes insert them, and the text wraps over as many lines as it needs.</summary>
    public bool MultiLine
    {
        get => _multiLine;
        set
        {
            if (_multiLine == value) return;
            Set(ref _multiLine, value);
            if (!value) Text = _text; // a one-line field holds no line breaks
        }
    }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Color TextColor { get => _textColor; set => Set(ref _textColor, value); }
    public Color PlaceholderColor { get => _placeholderColor; set => Set(ref _placeholderColor, value); }

    /// <summary>Caret index in <see cref="Text"/>.</summary>
    public int CaretPosition { get => _caret; set => Set(ref _caret, Math.Clamp(value, 0, _text.Length)); }

    public bool IsFocused => Engine.Input.FocusedField == this;

    /// <summary>What is drawn: the text, or one bullet per character for a password.</summary>
    public string DisplayText => _isPassword ? new string('\u2022', _text.Length) : _text;

    public EventList<string> OnValueChanged { get; } = new();

    /// <summary>Raised when the field loses focus or Enter is pressed in it.</summary>
    public EventList<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public EventList<string> OnSubmit { get; } = new();

    public bool CanFocus => IsActiveAndEnabled && _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public void Focus() => Engine.Input.Focus(this);

    /// <summary>Inserts text at the caret (control characters dropped, line breaks too unless multi-line, the limit kept).</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        if (s.Length == 0) return;
        if (CharacterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (s.Length == 0) return;
        var caret = Math.Min(_caret, _text.Length);
        Text = _text.Insert(caret, s);
        CaretPosition = caret + s.Length;
    }

    public void Paste(string? clipboard)
    {
        if (clipboard != null) Insert(_multiLine ? clipboard : clipboard.TrimEnd('\r', '\n'));
    }

    /// <summary>A line break at the caret (multi-line fields only).</summary>
    public void NewLine()
    {
        if (_multiLine) Insert("\n");
    }

    public void Backspace()
    {
        if (_caret <= 0 || _text.Length == 0) return;
        var caret = _caret;
        Text = _text.Remove(caret - 1, 1);
        CaretPosition = caret - 1;
    }

    public void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        var caret = _caret;
        Text = _text.Remove(caret, 1);
        CaretPosition = caret;
    }

    internal void Submit()
    {
        Engine.Guard(() => OnSubmit.Invoke(_text), this, "OnSubmit");
        Engine.Guard(() => OnEndEdit.Invoke(_text), this, "OnEndEdit");
    }

    internal void EndEdit() => Engine.Guard(() => OnEndEdit.Invoke(_text), this, "OnEndEdit");

    /// <summary>
    /// How the shown text falls into lines <paramref name="width"/> wide (as <paramref name="measure"/> measures a
    /// string), which line holds the caret and the first of <paramref name="visibleLines"/> to show so that line is in
    /// view. A one-line field is one line.
    /// </summary>
    public TextLines Layout(float width, Func<string, float> measure, int visibleLines)
    {
        var shown = DisplayText;
        var lines = _multiLine ? TextLines.Wrap(shown, width, measure) : [new TextLines.Line(0, shown.Length)];
        var caretLine = TextLines.LineOf(lines, Math.Min(_caret, shown.Length));
        var first = Math.Max(0, caretLine - Math.Max(1, visibleLines) + 1);
        return new TextLines(shown, lines, caretLine, first);
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\r' && _multiLine)
            {
                // Windows and old Mac line ends are one break each.
                sb.Append('\n');
                if (i + 1 < s.Length && s[i + 1] == '\n') i++;
            }
            else if (ch == '\n' && _multiLine) sb.Append('\n');
            else if (ch == '\n' || ch == '\r' || ch == '\t') sb.Append(' ');
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }
}
