/*
 * Loads the built engine assembly's reference graph, runs it through the engine's tier table, and
 * fails with one line per forbidden pair of types, listing the members involved.
 */
namespace DiceHost.Architecture.Tests;

/// <summary>The engine's rooms point one way (the table in <see cref="EngineRooms"/>).</summary>
public class EngineRoomsTests
{
    [Fact]
    public void Lower_engine_rooms_never_name_higher_ones()
    {
        TypeReferenceGraph engine = BuiltAssemblies.Graph(EngineRooms.Assembly, EngineRooms.RootNamespace);
        IReadOnlyList<RoomViolation> violations = EngineRooms.Rules.Check(engine);
        Assert.True(violations.Count == 0,
            $"{violations.Count} references break the engine's room order:{Environment.NewLine}{RoomRuleTable.Format(violations)}");
    }
}
