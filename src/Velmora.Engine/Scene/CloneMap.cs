namespace Velmora.Engine;

/// <summary>Maps the nodes and components of a template to their copies while a clone is made.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the template, else itself.</summary>
    public T? Remap<T>(T? original) where T : class =>
        original is not null && copies.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>A new list with every element remapped.</summary>
    public List<T> RemapList<T>(List<T>? list) where T : class
    {
        var result = new List<T>(list?.Count ?? 0);
        if (list is not null)
        {
            foreach (var item in list)
                result.Add(Remap(item)!);
        }
        return result;
    }
}
