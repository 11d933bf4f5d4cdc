namespace DiceHost.Lua.Modules.Pb;

/// <summary>A loaded enum: value names and numbers both ways (the first name wins for an aliased number).</summary>
internal sealed class PbEnumType
{
    public PbEnumType(string fullName, IEnumerable<(string Name, int Number)> values)
    {
        FullName = fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
        foreach (var (name, number) in values)
        {
            if (ByName.Count == 0) FirstValue = number;
            ByName[name] = number;
            ByNumber.TryAdd(number, name);
        }
    }

    public string FullName { get; }
    public string BaseName { get; }
    public int FirstValue { get; }
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();
}
