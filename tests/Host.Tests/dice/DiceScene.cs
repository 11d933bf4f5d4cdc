/*
 * Builds a small dice scene in code for tests that need real physics but no shipped content. The
 * constructor registers component types, reads the die template from JSON, lays a floor, places
 * two spawn points and finally initialises the controller. An engine host must already exist,
 * since all of this creates engine objects; callers then roll through `controller` and use
 * RunUntilPlayed to wait for the end.
 */
using System.Numerics;
using System.Text;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Serialization;

namespace DiceHost.Host.Tests.dice;

/// <summary>A dice scene built as the game's is: a floor "Bottom", two spawn points, a die template read from JSON.</summary>
internal sealed class DiceScene
{
    /// <summary>
    /// Each "ref" points to an "id" in the same document, and objects and components share one
    /// numbering. So `rig` gets the object with id 2, `diceRig` the DiceRigidbody component with id
    /// 3, and `diceBody` the child with id 4; ids must stay unique when the template grows.
    /// </summary>
    private const string DieTemplate = """
    {
      "name": "Die", "id": 1,
      "components": [ { "type": "DiceController", "rig": { "ref": 2 }, "diceRig": { "ref": 3 }, "diceBody": { "ref": 4 } } ],
      "children": [
        {
          "name": "Rig", "id": 2,
          "components": [
            { "type": "Rigidbody", "mass": 3, "angularDrag": 0.5, "drag": 0.1, "bounciness": 0.2 },
            { "type": "MeshCollider" },
            { "type": "DiceRigidbody", "id": 3 }
          ],
          "children": [ { "name": "Body", "id": 4 } ]
        }
      ]
    }
    """;

    /// <summary>
    /// The template names no asset paths, so the resolver refuses each request. An asset reference
    /// added to the JSON would get null and this error text.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Engine.Core.Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    public readonly DiceSceneController controller;
    public readonly GameObject template;

    /// <summary>
    /// Registration comes before the template is read, because the JSON names component types by
    /// string.
    /// </summary>
    public DiceScene(float aniSpeed = 1f)
    {
        EngineComponentRegistrations.RegisterAll();
        DiceComponents.Register();
        template = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(DieTemplate), "Die.prefab.json", new NoAssets());

        // The box is 1 high and centred at -0.5, which puts its upper surface at exactly y = 0.
        var floor = new GameObject("Bottom");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);

        var root = new GameObject("DiceSceneController");
        var points = new GameObject("SpawnPoints");
        points.transform.SetParent(root.transform, false);
        for (int i = 0; i < 2; i++)
        {
            var p = new GameObject("Point" + i);
            p.transform.SetParent(points.transform, false);
            p.transform.position = new Vector3(i == 0 ? -1.2f : 1.2f, 2.5f, -6f);
            DiceSpawnPoint sp = p.AddComponent<DiceSpawnPoint>();
            sp.delay = i * 0.1f;
        }
        // Init runs last because it works from the fields assigned here; a value set after it may
        // come too late for the dice it builds.
        controller = root.AddComponent<DiceSceneController>();
        controller.spawnPointsTrans = points.transform;
        controller.dicePrefabs = [template];
        controller.baseMesh = Cube(1f);
        controller.specMesh = Cube(0.9f);
        controller.aniSpeed = aniSpeed;
        controller.Init();
    }

    /// <summary>
    /// The three low bits of the index choose the sign of x, y and z: vertex 5 (binary 101) is (+h,
    /// -h, +h). Triangles come in pairs, one pair per side, and all are wound the same way;
    /// reversing the order of one would turn its face inward.
    /// </summary>
    public static Mesh Cube(float size)
    {
        float h = size / 2;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        var mesh = new Mesh { name = "cube", vertices = v };
        mesh.triangles = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return mesh;
    }

    /// <summary>The face number on top of die i, read from its visible body's world rotation.</summary>
    public int TopFace(int i) => controller.ConvertAxisToNum(DiceSceneController.TopAxis(controller.diceControllers[i].diceBody!));

    /// <summary>
    /// Steps one frame at a time and returns at once if nothing is playing. After 5000 frames it
    /// gives up, so a stuck playback fails the assertion instead of hanging the run.
    /// </summary>
    public static void RunUntilPlayed(HeadlessHost host, DiceSceneController c)
    {
        for (int i = 0; i < 5000 && c.isPlaying; i++) host.RunFrames(1);
        Assert.False(c.isPlaying, "the playback ended");
    }
}
