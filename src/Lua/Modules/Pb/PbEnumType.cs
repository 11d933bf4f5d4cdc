namespace DiceHost.Lua.Modules.Pb;

/// <summary>A loaded enum: value names and numbers both ways (the last name wins for an aliased number), names in declaration order.</summary>
internal sealed class PbEnumType
{
    public PbEnumType(string fullName, IEnumerable<(string Name, int Number)> values)
    {
        FullName = fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
        foreach (var (name, number) in values)
        {
            if (ByName.TryAdd(name, number)) Names.Add(name);
            else ByName[name] = number;
            ByNumber[number] = name;
        }
    }

    public string FullName { get; }
    public string BaseName { get; }
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();
    public List<string> Names { get; } = [];
}
