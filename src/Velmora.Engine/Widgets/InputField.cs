using System.Globalization;
using System.Text;

namespace Velmora.Engine;

public enum InputContent { Standard, Password, Email, IntegerNumber }

/// <summary>A one-line text field: typing edits it while it has the focus.</summary>
public sealed class InputField : Component
{
    private string text = "";
    private List<Action<string>> onSubmit = [];
    private List<Action<string>> onValueChanged = [];

    public string Text
    {
        get => text;
        set
        {
            var next = Limit(value ?? "");
            if (string.Equals(next, text, StringComparison.Ordinal))
                return;
            text = next;
            for (var i = 0; i < onValueChanged.Count; i++)
                onValueChanged[i](text);
        }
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

    public IReadOnlyList<Action<string>> OnSubmit => onSubmit;

    public void AddSubmitListener(Action<string> handler) => onSubmit.Add(handler);

    public void AddValueChangedListener(Action<string> handler) => onValueChanged.Add(handler);

    public bool IsUsable => Interactable && Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>What a renderer shows: the text, or one mask character per character of a password.</summary>
    public string DisplayText => ContentType == InputContent.Password
        ? new string(MaskCharacter, new StringInfo(text).LengthInTextElements)
        : text;

    internal void Insert(string typed)
    {
        var sb = new StringBuilder(text.Length + typed.Length).Append(text);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch))
                continue;
            if (ContentType == InputContent.IntegerNumber && !char.IsAsciiDigit(ch) && !(ch == '-' && sb.Length == 0))
                continue;
            sb.Append(ch);
        }
        Text = sb.ToString();
    }

    internal void Backspace()
    {
        if (text.Length == 0)
            return;
        var elements = StringInfo.ParseCombiningCharacters(text);
        Text = text[..elements[^1]];
    }

    internal void Submit()
    {
        for (var i = 0; i < onSubmit.Count; i++)
            onSubmit[i](text);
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
