using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Serialization;

/// <summary>
/// Bundle entries tagged "GameObject" (templates) and "Scene" decode through the template reader,
/// resolving asset paths in the loaded bundles. The assets room cannot name this one, so the
/// engine's registration list adds these kinds.
/// </summary>
public static class TemplateAssetTypes
{
    public static void Register()
    {
        AssetTypes.Register(new AssetTypeInfo("GameObject", typeof(GameObject), c => TemplateReader.ReadTemplate(c.Bytes, c.Path, LoadedBundleResolver.Instance)));
        AssetTypes.Register(new AssetTypeInfo("Scene", typeof(SceneTemplate), c => TemplateReader.ReadScene(c.Bytes, c.Path, LoadedBundleResolver.Instance)));
    }
}
