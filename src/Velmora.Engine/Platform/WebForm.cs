namespace Velmora.Engine;

/// <summary>An ordered form body; a name may occur more than once.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm Add(string name, string value)
    {
        fields.Add(new(name, value));
        return this;
    }

    public WebForm Add(string name, int value) =>
        Add(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The first value under <paramref name="name"/>, or null.</summary>
    public string? Get(string name)
    {
        foreach (var field in fields)
        {
            if (field.Key == name)
                return field.Value;
        }
        return null;
    }

    public IEnumerable<string> GetAll(string name) =>
        fields.Where(f => f.Key == name).Select(f => f.Value);
}
