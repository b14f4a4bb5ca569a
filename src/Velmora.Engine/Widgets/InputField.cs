using System.Globalization;
using System.Text;

namespace Velmora.Engine;

public enum InputContent { Standard, Password, Email, IntegerNumber }

/// <summary>
/// A one-line text field. While it has the focus, typing and pasting insert at the caret, Backspace and
/// Delete erase around it, and Left, Right, Home and End move it; edits go by whole characters as the
/// player sees them (an accent with its letter, an emoji), never by halves.
/// </summary>
public sealed class InputField : Component
{
    private string text = "";
    private int caret;
    private List<Action<string>> onSubmit = [];
    private List<Action<string>> onValueChanged = [];

    /// <summary>The text; setting it from code puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set => Replace(Limit(value ?? ""), -1);
    }

    /// <summary>The label that shows the text (or its mask) and the one shown while empty.</summary>
    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }

    public InputContent ContentType { get; set; } = InputContent.Standard;

    /// <summary>At most this many characters (text elements); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; internal set; }

    public char MaskCharacter { get; set; } = '•';

    /// <summary>Where the caret stands, as an index into <see cref="Text"/> (always between two characters).</summary>
    public int CaretIndex
    {
        get => caret;
        set => MoveCaretTo(Snap(Math.Clamp(value, 0, text.Length)));
    }

    /// <summary>Whether the whole text is selected: the next typing replaces it, Backspace or Delete erases it.</summary>
    public bool IsAllSelected { get; private set; }

    /// <summary>Selects the whole text (nothing when it is empty), the caret at its end.</summary>
    public void SelectAll()
    {
        MoveCaretTo(text.Length);
        IsAllSelected = text.Length > 0;
    }

    internal void ClearSelection() => IsAllSelected = false;

    /// <summary>The scene time at which the caret last moved, so a blinking caret shows at once after an edit.</summary>
    public double CaretMovedTime { get; private set; }

    public IReadOnlyList<Action<string>> OnSubmit => onSubmit;

    public void AddSubmitListener(Action<string> handler) => onSubmit.Add(handler);

    public void AddValueChangedListener(Action<string> handler) => onValueChanged.Add(handler);

    public bool IsUsable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>What a renderer shows: the text, or one mask character per character of a password.</summary>
    public string DisplayText => ContentType == InputContent.Password
        ? new string(MaskCharacter, new StringInfo(text).LengthInTextElements)
        : text;

    /// <summary>The caret as an index into <see cref="DisplayText"/>.</summary>
    public int DisplayCaretIndex => ContentType == InputContent.Password
        ? new StringInfo(text[..caret]).LengthInTextElements
        : caret;

    /// <summary>Inserts at the caret what may be typed here, as far as the character limit allows.</summary>
    internal void Insert(string typed)
    {
        if (IsAllSelected && typed.Length > 0)
            EraseSelection();
        var room = CharacterLimit <= 0 ? int.MaxValue : CharacterLimit - new StringInfo(text).LengthInTextElements;
        if (room <= 0 || typed.Length == 0)
            return;
        var sb = new StringBuilder(typed.Length);
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (room > 0 && elements.MoveNext())
        {
            var element = (string)elements.Current;
            if (!Accepts(element, caret + sb.Length))
                continue;
            sb.Append(element);
            room--;
        }
        if (sb.Length == 0)
            return;
        Replace(text.Insert(caret, sb.ToString()), caret + sb.Length);
    }

    /// <summary>Pasted text: its first line only, since the field holds one.</summary>
    internal void Paste(string pasted)
    {
        var end = pasted.AsSpan().IndexOfAny('\r', '\n');
        Insert(end >= 0 ? pasted[..end] : pasted);
    }

    internal void Backspace()
    {
        if (EraseSelection())
            return;
        if (caret == 0)
            return;
        var start = PreviousBoundary(caret);
        Replace(text.Remove(start, caret - start), start);
    }

    internal void Delete()
    {
        if (EraseSelection())
            return;
        if (caret >= text.Length)
            return;
        var end = NextBoundary(caret);
        Replace(text.Remove(caret, end - caret), caret);
    }

    internal void MoveLeft() => MoveCaretTo(caret == 0 ? 0 : PreviousBoundary(caret));

    internal void MoveRight() => MoveCaretTo(caret >= text.Length ? text.Length : NextBoundary(caret));

    internal void MoveHome() => MoveCaretTo(0);

    internal void MoveEnd() => MoveCaretTo(text.Length);

    internal void Submit()
    {
        for (var i = 0; i < onSubmit.Count; i++)
            onSubmit[i](text);
    }

    private bool EraseSelection()
    {
        if (!IsAllSelected)
            return false;
        IsAllSelected = false;
        Replace("", 0);
        return true;
    }

    private bool Accepts(string element, int at)
    {
        foreach (var ch in element)
        {
            if (char.IsControl(ch))
                return false;
        }
        // Half of a character pair is not a character.
        if (element.Length == 1 && char.IsSurrogate(element[0]))
            return false;
        if (ContentType != InputContent.IntegerNumber)
            return true;
        if (element.Length == 1 && char.IsAsciiDigit(element[0]))
            return true;
        // A minus sign only in front, and only once.
        return element == "-" && at == 0 && !text.StartsWith('-');
    }

    /// <summary>Sets the text and the caret (-1: at the end), then tells the listeners when the text changed.</summary>
    private void Replace(string next, int caretAfter)
    {
        var changed = !string.Equals(next, text, StringComparison.Ordinal);
        if (changed)
            text = next;
        var at = caretAfter < 0 ? text.Length : Math.Min(caretAfter, text.Length);
        if (changed || at != caret)
            MoveCaretTo(at);
        if (!changed)
            return;
        for (var i = 0; i < onValueChanged.Count; i++)
            onValueChanged[i](text);
    }

    private void MoveCaretTo(int at)
    {
        IsAllSelected = false;
        caret = at;
        CaretMovedTime = IsDestroyed ? 0 : Scene.Time;
    }

    private int PreviousBoundary(int index)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        var previous = 0;
        foreach (var start in starts)
        {
            if (start >= index)
                break;
            previous = start;
        }
        return previous;
    }

    private int NextBoundary(int index)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        foreach (var start in starts)
        {
            if (start > index)
                return start;
        }
        return text.Length;
    }

    /// <summary>The nearest boundary at or before the index.</summary>
    private int Snap(int index)
    {
        if (index >= text.Length || index == 0)
            return index;
        return NextBoundary(index - 1) == index ? index : PreviousBoundary(index);
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0)
            return value;
        var info = new StringInfo(value);
        return info.LengthInTextElements <= CharacterLimit ? value : info.SubstringByTextElements(0, CharacterLimit);
    }

    protected override void RemapReferences(CloneMap map)
    {
        TextLabel = map.Remap(TextLabel);
        Placeholder = map.Remap(Placeholder);
        onSubmit = [.. onSubmit];
        onValueChanged = [.. onValueChanged];
        IsFocused = false;
    }
}
