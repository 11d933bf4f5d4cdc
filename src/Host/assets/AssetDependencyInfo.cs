namespace DiceHost.Assets;

/// <summary>The dependency bundles one parent bundle brought in, in order.</summary>
public sealed class AssetDependencyInfo(string bundleName)
{
    private readonly List<string> _dependencyList = [];

    public string _bundleName { get; } = bundleName ?? "";

    public void AddDependencyBundle(string name) => _dependencyList.Add(name);

    public List<string> GetDependencyList() => _dependencyList;
}
