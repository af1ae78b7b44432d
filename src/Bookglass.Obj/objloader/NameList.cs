namespace Bookglass.Obj.objloader;

/// <summary>Distinct names in order of first addition, found by text without making a string for a known one.</summary>
internal sealed class NameList
{
    private readonly List<string> names = [];
    private readonly Dictionary<string, int> indexes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public NameList()
    {
        lookup = indexes.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => names.Count;

    public IReadOnlyList<string> Names => names;

    public string this[int index] => names[index];

    public int IndexOf(string name) => indexes.GetValueOrDefault(name, -1);

    public int IndexOf(ReadOnlySpan<char> name) => lookup.TryGetValue(name, out var index) ? index : -1;

    /// <summary>The name's index, adding it at the end when it is new.</summary>
    public int Add(ReadOnlySpan<char> name)
    {
        var index = IndexOf(name);
        return index >= 0 ? index : Add(name.ToString());
    }

    public int Add(string name)
    {
        if (indexes.TryGetValue(name, out var index))
        {
            return index;
        }

        names.Add(name);
        indexes[name] = names.Count - 1;
        return names.Count - 1;
    }
}
