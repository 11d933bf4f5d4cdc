namespace DiceHost.Architecture.Tests;

/// <summary>
/// Which rooms of an assembly may name which: <see cref="Tiers"/> lists rooms lowest first; a room
/// may name rooms of lower tiers, never a higher one, and a room of its own tier only when
/// <see cref="SameTier"/> allows that pair. Every room of the assembly must be in some tier, so a
/// new folder is placed on purpose. References to other assemblies are not this table's concern.
/// </summary>
public sealed class RoomRuleTable
{
    private readonly Dictionary<string, int> _tierOf = new(StringComparer.Ordinal);

    public RoomRuleTable(IReadOnlyList<IReadOnlyList<string>> tiers, IReadOnlyList<SameTierReference>? sameTier = null)
    {
        Tiers = tiers;
        SameTier = sameTier ?? [];
        for (int t = 0; t < tiers.Count; t++)
            foreach (string room in tiers[t])
                if (!_tierOf.TryAdd(room, t)) throw new ArgumentException($"room {room} is in two tiers", nameof(tiers));
        foreach (SameTierReference s in SameTier)
            if (!_tierOf.TryGetValue(s.From, out int a) || !_tierOf.TryGetValue(s.To, out int b) || a != b)
                throw new ArgumentException($"{s.From} -> {s.To} is not a reference between rooms of one tier", nameof(sameTier));
    }

    public IReadOnlyList<IReadOnlyList<string>> Tiers { get; }
    public IReadOnlyList<SameTierReference> SameTier { get; }

    /// <summary>The forbidden references of the graph's assembly, one entry per pair of types, sorted by room and type.</summary>
    public IReadOnlyList<RoomViolation> Check(TypeReferenceGraph graph)
    {
        var found = new SortedDictionary<(string From, string To), (SortedSet<string> Members, string Reason)>();
        foreach (TypeEdge edge in graph.Edges)
        {
            string? fromRoom = graph.RoomOf(edge.From);
            string? toRoom = graph.RoomOf(edge.To);
            if (fromRoom is null || toRoom is null || fromRoom == toRoom) continue;
            string? reason = Forbids(fromRoom, toRoom);
            if (reason is null) continue;
            var key = (graph.Short(edge.From), graph.Short(edge.To));
            if (!found.TryGetValue(key, out var entry)) found[key] = entry = (new SortedSet<string>(StringComparer.Ordinal), reason);
            entry.Members.Add(edge.Member);
        }
        return found.Select(kv => new RoomViolation(kv.Key.From, kv.Key.To, [.. kv.Value.Members], kv.Value.Reason)).ToList();
    }

    private string? Forbids(string from, string to)
    {
        if (!_tierOf.TryGetValue(from, out int a)) return $"room {Label(from)} is in no tier of the rule table";
        if (!_tierOf.TryGetValue(to, out int b)) return $"room {Label(to)} is in no tier of the rule table";
        if (b > a) return $"{from} may not name the higher room {to}";
        if (b == a && !SameTier.Any(s => s.From == from && s.To == to)) return $"{from} may not name {to}, a room of its own tier";
        return null;
    }

    private static string Label(string room) => room.Length == 0 ? "(the root namespace)" : room;

    /// <summary>The violations as one line each, for a failure message.</summary>
    public static string Format(IEnumerable<RoomViolation> violations) => string.Join(Environment.NewLine, violations);
}
