using System.Collections.Concurrent;

namespace DiceHost.Architecture.Tests;

/// <summary>The solution's assemblies as built beside these tests, each read once into a reference graph.</summary>
public static class BuiltAssemblies
{
    private static readonly ConcurrentDictionary<(string, string), Lazy<TypeReferenceGraph>> s_graphs = new();

    /// <summary>The graph of the named assembly (e.g. "DiceHost.Engine"), rooms taken under <paramref name="rootNamespace"/>.</summary>
    public static TypeReferenceGraph Graph(string assembly, string rootNamespace) =>
        s_graphs.GetOrAdd((assembly, rootNamespace), key => new Lazy<TypeReferenceGraph>(() =>
        {
            string path = Path.Combine(AppContext.BaseDirectory, key.Item1 + ".dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"{key.Item1} is not built beside the architecture tests", path);
            return TypeReferenceGraph.Load(path, key.Item2);
        })).Value;
}
