/*
 * Sends each document to one of three TemplateReader calls and compares the active scene's root
 * count before and after. Setup registers the engine and host components before the first read.
 * Asset lookups go to NoAssets, which resolves nothing, so results do not depend on asset files.
 */
using DiceHost.Boot;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Template and scene documents read with every component the host registers; a read that fails
/// must leave no object behind, one that succeeds is destroyed again.
/// </summary>
public sealed class TemplateTarget : EngineTarget
{
    public override string Name => "template";
    public override Type[] Documented => [typeof(DocumentException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context) => context.ContentFiles("templates", ".json");

    public override void Setup(FuzzContext context)
    {
        base.Setup(context);
        EngineComponentRegistrations.RegisterAll();
        HostComponents.RegisterAll();
    }

    public override void Run(byte[] input)
    {
        Scene scene = SceneManager.GetActiveScene();
        int roots = scene.rootCount;
        try
        {
            // The length picks the reader, so no byte of the document is spent on the choice: 300
            // bytes go to ReadTemplate, 301 to ReadScene and 302 to Validate.
            switch (input.Length % 3)
            {
                case 0:
                    Object.DestroyImmediate(TemplateReader.ReadTemplate(input, "fuzz.prefab.json", NoAssets.Instance));
                    break;
                case 1:
                    TemplateReader.ReadScene(input, "fuzz.scene.json", NoAssets.Instance);
                    break;
                default:
                    TemplateReader.Validate(input, "fuzz.prefab.json", NoAssets.Instance, []);
                    break;
            }
        }
        finally
        {
            if (scene.rootCount != roots)
            {
                int left = scene.rootCount - roots;
                // Skipping the first roots entries relies on new objects being listed after the
                // old ones. They are destroyed before the throw so that the next run starts from a
                // clean count.
                foreach (GameObject go in scene.GetRootGameObjects().Skip(roots)) Object.DestroyImmediate(go);
                // Throwing inside finally replaces a DocumentException already on its way, so a
                // leftover is reported even when the read failed in the documented manner.
                throw new FuzzCheckException($"the read left {left} root object(s) in the scene");
            }
        }
    }

    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        public Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets while fuzzing";
            return null;
        }
    }
}
