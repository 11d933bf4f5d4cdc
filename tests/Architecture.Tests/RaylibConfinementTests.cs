/*
 * Scans the engine and host reference graphs for edges that point into raylib's namespace from
 * outside the backend namespace. It filters raw edges because a rule table ignores references to
 * other assemblies. The theory requires that no such edge exists, while the fact requires at least
 * one from inside the backend; both rely on the same two namespace predicates.
 */
namespace DiceHost.Architecture.Tests;

/// <summary>Every call into raylib lives in the engine's backend room; the rest compiles without it.</summary>
public class RaylibConfinementTests
{
    public const string BackendNamespace = "DiceHost.Engine.Backends.Raylib";

    [Theory]
    [InlineData("DiceHost.Engine", "DiceHost.Engine")]
    [InlineData("DiceHost", "DiceHost")]
    public void Only_the_backend_room_names_raylib(string assembly, string rootNamespace)
    {
        TypeReferenceGraph graph = BuiltAssemblies.Graph(assembly, rootNamespace);
        // Edges are distinct per member, so grouping by type pair gives one line per pair with its
        // members sorted.
        string[] outside = graph.Edges
            .Where(e => IsRaylib(e.To) && !InBackend(e.From))
            .GroupBy(e => $"{e.From} -> {e.To}")
            .Select(g => $"{g.Key} (in {string.Join(", ", g.Select(e => e.Member).Distinct().Order(StringComparer.Ordinal))})")
            .Order(StringComparer.Ordinal).ToArray();
        Assert.True(outside.Length == 0, $"raylib named outside {BackendNamespace}:{Environment.NewLine}{string.Join(Environment.NewLine, outside)}");
    }

    [Fact]
    public void The_backend_room_is_seen_naming_raylib()
    {
        // Guards the test above against passing because the graph saw no raylib references at all.
        TypeReferenceGraph engine = BuiltAssemblies.Graph("DiceHost.Engine", "DiceHost.Engine");
        Assert.Contains(engine.Edges, e => IsRaylib(e.To) && InBackend(e.From) && e.From.Name == "RaylibRenderer");
    }

    /// <summary>
    /// The dot in the prefix keeps a namespace such as Raylib_csX from matching.
    /// </summary>
    private static bool IsRaylib(TypeName type) => type.Namespace == "Raylib_cs" || type.Namespace.StartsWith("Raylib_cs.", StringComparison.Ordinal);

    private static bool InBackend(TypeName type) =>
        type.Namespace == BackendNamespace || type.Namespace.StartsWith(BackendNamespace + ".", StringComparison.Ordinal);
}
