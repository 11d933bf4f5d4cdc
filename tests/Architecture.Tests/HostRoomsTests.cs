/*
 * Checks the host assembly's reference graph in two ways: against the host's tier table, and for
 * edges into the Lua assembly. The second needs its own filter over the raw edges because the
 * table skips references to other assemblies. Both tests draw on the same cached graph.
 */
namespace DiceHost.Architecture.Tests;

/// <summary>The host's rooms point one way (the table in <see cref="HostRooms"/>).</summary>
public class HostRoomsTests
{
    [Fact]
    public void Lower_host_rooms_never_name_higher_ones()
    {
        TypeReferenceGraph host = BuiltAssemblies.Graph(HostRooms.Assembly, HostRooms.RootNamespace);
        IReadOnlyList<RoomViolation> violations = HostRooms.Rules.Check(host);
        Assert.True(violations.Count == 0,
            $"{violations.Count} references break the host's room order:{Environment.NewLine}{RoomRuleTable.Format(violations)}");
    }

    [Fact]
    public void Only_the_script_room_and_above_name_the_lua_layer()
    {
        TypeReferenceGraph host = BuiltAssemblies.Graph(HostRooms.Assembly, HostRooms.RootNamespace);
        // The script room's tier and every tier above it.
        int scriptTier = HostRooms.Rules.Tiers.Select((rooms, i) => (rooms, i)).First(t => t.rooms.Contains("Script")).i;
        // Script is at index 5, so Script, Platform, the Widgets tier, Net and Boot are allowed.
        var allowed = HostRooms.Rules.Tiers.Skip(scriptTier).SelectMany(rooms => rooms).ToHashSet(StringComparer.Ordinal);
        // A null room becomes "", which is not in the set, so a type outside the root is reported
        // too.
        string[] outside = host.Edges
            .Where(e => e.To.Assembly == "DiceHost.Lua" && !allowed.Contains(host.RoomOf(e.From) ?? ""))
            .Select(e => $"{e.From} -> {e.To} (in {e.Member})")
            .Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.True(outside.Length == 0, $"the Lua layer named below the script room:{Environment.NewLine}{string.Join(Environment.NewLine, outside)}");
        // Shows that the graph does see Lua references; without it, an empty list above could pass
        // by seeing nothing.
        Assert.Contains(host.Edges, e => e.To.Assembly == "DiceHost.Lua" && host.RoomOf(e.From) == "Script");
    }
}
