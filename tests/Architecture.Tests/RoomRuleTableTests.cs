/*
 * Runs small rule tables over a graph of this test assembly itself, whose Low and High fixture
 * rooms hold known references. The theory walks the reference kinds one by one, and the facts vary
 * the table: reversed, single tier, incomplete or malformed. Two further tests use the real engine
 * graph, to confirm that known references are found outside the fixture and that namespaces map to
 * the right room.
 */
namespace DiceHost.Architecture.Tests;

/// <summary>
/// The checker itself: it must see each way one type can name another, and report what a table
/// forbids, so the room tests cannot pass by seeing nothing.
/// </summary>
public class RoomRuleTableTests
{
    private const string FixtureRoot = "DiceHost.Architecture.Tests.Fixture";
    /// <summary>
    /// Low is tier 0 and High tier 1, so a reference from Low to High is a violation and the
    /// opposite direction is allowed.
    /// </summary>
    private static readonly RoomRuleTable LowBelowHigh = new([["Low"], ["High"]]);

    /// <summary>
    /// The root ends at Fixture, so the test classes one namespace above it have a null room and
    /// Check skips them.
    /// </summary>
    private static TypeReferenceGraph Fixture => BuiltAssemblies.Graph("DiceHost.Architecture.Tests", FixtureRoot);

    /// <summary>
    /// Each row holds the source type, the target type and a member that must be credited. Names
    /// are relative to the fixture root and keep their metadata form: `1 for one generic parameter,
    /// + for nesting. The member "type" marks references made by the declaration itself, such as a
    /// base type or constraint.
    /// </summary>
    public static TheoryData<string, string, string> ReferenceKinds => new()
    {
        { "Low.ViaBase", "High.HighTarget", "type" },
        { "Low.ViaInterface", "High.IHighMarker", "type" },
        { "Low.ViaField", "High.HighTarget", "_target" },
        { "Low.ViaProperty", "High.HighTarget", "Target" },
        { "Low.ViaEvent", "High.HighTarget", "Changed" },
        { "Low.ViaParameter", "High.HighTarget", "Take" },
        { "Low.ViaGenericArgument", "High.HighTarget", "Make" },
        { "Low.ViaAttribute", "High.HighAttribute", "type" },
        { "Low.ViaTypeofAttribute", "High.HighTarget", "type" },
        { "Low.ViaStaticField", "High.HighTarget", "Read" },
        { "Low.ViaCall", "High.HighTarget", "Call" },
        { "Low.ViaTypeof", "High.HighTarget", "Token" },
        { "Low.ViaLambda", "High.HighTarget", "Lambda" },
        { "Low.ViaIterator", "High.HighTarget", "Iterate" },
        { "Low.ViaAsync", "High.HighTarget", "Wait" },
        { "Low.ViaConstraint`1", "High.HighTarget", "type" },
        { "Low.ViaCatch", "High.HighException", "Guard" },
        { "Low.ViaOuter+Inner", "High.HighTarget", "_target" },
    };

    [Theory]
    [MemberData(nameof(ReferenceKinds))]
    public void Every_kind_of_reference_to_a_higher_room_is_reported_with_its_member(string from, string to, string member)
    {
        IReadOnlyList<RoomViolation> violations = LowBelowHigh.Check(Fixture);
        // Check merges edges by type pair, so at most one entry can match; a second would make
        // SingleOrDefault throw.
        RoomViolation? hit = violations.SingleOrDefault(v => v.From == from && v.To == to);
        Assert.True(hit is not null, $"{from} -> {to} was not reported; reported:{Environment.NewLine}{RoomRuleTable.Format(violations)}");
        // Contains rather than equality, since a pair can gather several members: ViaProperty is
        // credited with Target, get_Target and set_Target.
        Assert.Contains(member, hit.Members);
        Assert.Equal("Low may not name the higher room High", hit.Reason);
        Assert.Equal($"{from} -> {to} (in {string.Join(", ", hit.Members)}): {hit.Reason}", hit.ToString());
    }

    [Fact]
    public void References_downwards_within_a_room_and_to_other_assemblies_are_not_reported()
    {
        // With High as the lower tier, the fixture's Low to High references all point downwards
        // and become legal.
        IReadOnlyList<RoomViolation> reversed = new RoomRuleTable([["High"], ["Low"]]).Check(Fixture);
        Assert.Empty(reversed);
        Assert.DoesNotContain(LowBelowHigh.Check(Fixture), v => v.From.StartsWith("Low.Clean", StringComparison.Ordinal) || v.From.StartsWith("High.", StringComparison.Ordinal));
    }

    [Fact]
    public void Rooms_of_one_tier_may_name_each_other_only_when_the_table_allows_the_pair()
    {
        IReadOnlyList<RoomViolation> oneTier = new RoomRuleTable([["Low", "High"]]).Check(Fixture);
        Assert.Contains(oneTier, v => v.From == "Low.ViaField" && v.Reason == "Low may not name High, a room of its own tier");

        // The allowance covers one direction only, which is enough here because no High type names
        // a Low one.
        var allowed = new RoomRuleTable([["Low", "High"]], [new SameTierReference("Low", "High", "fixture")]);
        Assert.Empty(allowed.Check(Fixture));
    }

    [Fact]
    public void A_room_missing_from_the_table_is_reported()
    {
        // High still counts as a room of the assembly, so the missing tier is itself the
        // violation, found before any tiers are compared.
        IReadOnlyList<RoomViolation> violations = new RoomRuleTable([["Low"]]).Check(Fixture);
        Assert.Contains(violations, v => v.From == "Low.ViaBase" && v.Reason == "room High is in no tier of the rule table");
    }

    [Fact]
    public void A_malformed_table_is_refused()
    {
        // The second Low fails TryAdd, since a room can have only one tier.
        Assert.Throws<ArgumentException>(() => new RoomRuleTable([["Low"], ["Low"]]));
        // The listed pair spans tiers 0 and 1, so the constructor rejects it as a same-tier
        // allowance.
        Assert.Throws<ArgumentException>(() => new RoomRuleTable([["Low"], ["High"]], [new SameTierReference("Low", "High", "different tiers")]));
    }

    [Fact]
    public void On_the_engine_a_table_with_the_tiers_upside_down_reports_known_references()
    {
        TypeReferenceGraph engine = BuiltAssemblies.Graph(EngineRooms.Assembly, EngineRooms.RootNamespace);
        // Reversing seven tiers moves UI from 4 to 2 and Math from 0 to 6, so a legal downward
        // reference now points up. The same-tier allowances are not passed on, so those pairs are
        // reported as well.
        var upsideDown = new RoomRuleTable(EngineRooms.Rules.Tiers.Reverse().ToList());
        IReadOnlyList<RoomViolation> violations = upsideDown.Check(engine);
        Assert.Contains(violations, v => v.From == "UI.Graphic" && v.To == "Math.Color" && v.Members.Contains("color"));
        Assert.Contains(violations, v => v.From == "UI.EventSystems.EventSystem" && v.To.StartsWith("Core.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover a deeper namespace cut to its first segment, the root itself giving "", and
    /// two namespaces outside it giving null. EngineX shares the root's text but lacks the dot
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("DiceHost.Engine.UI.EventSystems", "UI")]
    [InlineData("DiceHost.Engine.Backends.Raylib", "Backends")]
    [InlineData("DiceHost.Engine", "")]
    [InlineData("DiceHost.EngineX", null)]
    [InlineData("Raylib_cs", null)]
    public void A_room_is_the_first_namespace_segment_under_the_root(string ns, string? room)
    {
        TypeReferenceGraph engine = BuiltAssemblies.Graph(EngineRooms.Assembly, EngineRooms.RootNamespace);
        Assert.Equal(room, engine.RoomOf(ns));
    }
}
