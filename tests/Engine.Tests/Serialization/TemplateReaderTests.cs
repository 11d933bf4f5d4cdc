/*
 * Checks that TemplateReader turns JSON documents into object trees, and that bad documents fail
 * with a file and line. A test encodes its JSON as UTF-8, passes it through Read, Validate or
 * ReadScene with a resolver that supplies no assets, and asserts on the objects or errors. The
 * constructor registers Marker before the test body runs, since the documents name that type.
 * xUnit creates a new instance per test case, so each case gets its own _env and Dispose ends it.
 */
using DiceHost.Engine.Assets;
using System.Numerics;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.Tests.Assets;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Serialization;

/// <summary>A small component registered with hand-written setters, as real components are.</summary>
public sealed class Marker : Behaviour, ICloneableComponent
{
    public float speed;
    public GameObject? target;
    public List<string> tags = [];

    /// <summary>
    /// The target goes through the map so that a reference into the copied tree lands on the copy's
    /// own object. The tags are spread into a new list, otherwise copy and template would share
    /// one.
    /// </summary>
    public void CopyTo(Component c, IReferenceMap map)
    {
        var m = (Marker)c;
        m.speed = speed;
        m.target = map.Map(target);
        m.tags = [.. tags];
    }
}

public sealed class TemplateReaderTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    private sealed class NoAssets : IAssetResolver
    {
        /// <summary>
        /// Yields null for every path, but sets an error only when the path starts with "missing".
        /// So "art/a.png" counts as referred to without adding an error, while "missing/x.png"
        /// fails.
        /// </summary>
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = path.StartsWith("missing", StringComparison.Ordinal) ? $"no asset \"{path}\"" : null;
            return null;
        }
    }

    /// <summary>
    /// The dictionary keys are the field names a document may use for Marker, which is why "sped"
    /// is rejected in BadDocuments.
    /// </summary>
    public TemplateReaderTests() =>
        ComponentRegistry.Register<Marker>("Marker", new Dictionary<string, FieldSetter<Marker>>
        {
            ["speed"] = (c, v, ctx) => c.speed = ctx.ReadFloat(v),
            ["target"] = (c, v, ctx) => c.target = ctx.ReadReference<GameObject>(v),
            ["tags"] = (c, v, ctx) => c.tags = ctx.ReadList(v, ctx.ReadString),
        });

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The Marker refers to id 7 before the child carrying that id appears, so the reference can
    /// only be resolved once the children are known.
    /// </summary>
    private const string Dice = """
        {
          "name": "Dice", "tag": "Player", "layer": 3,
          "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "components": [ { "type": "Marker", "speed": 1.5, "target": { "ref": 7 }, "tags": ["a", "b"] } ],
          "children": [ { "name": "Pip", "id": 7, "active": false, "transform": { "position": [0, 1, 0] } } ]
        }
        """;

    private static GameObject Read(string json) => TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "dice.prefab.json", new NoAssets());

    [Fact]
    public void A_template_reads_into_an_inactive_tree_outside_the_scene_and_copies_remap_references()
    {
        GameObject template = Read(Dice);
        Assert.False(template.activeInHierarchy);
        Assert.Equal(("Player", 3), (template.tag, template.layer));
        Assert.Equal(new Vector3(1, 2, 3), template.transform.localPosition);
        Marker m = template.GetComponent<Marker>()!;
        Assert.Equal(1.5f, m.speed);
        Assert.Same(template.transform.GetChild(0).gameObject, m.target);
        // Pip is inactive through its own "active": false, unlike the root, whose
        // activeInHierarchy is false because it is a template.
        Assert.False(m.target!.activeSelf);

        GameObject copy = Object.Instantiate(template);
        Marker cm = copy.GetComponent<Marker>()!;
        Assert.True(copy.activeInHierarchy);
        Assert.Same(copy.transform.GetChild(0).gameObject, cm.target);
        Assert.Equal(["a", "b"], cm.tags);
        Assert.Equal(new Vector3(0, 1, 0), copy.transform.GetChild(0).localPosition);
    }

    [Fact]
    public void Instantiating_and_destroying_copies_leaves_no_objects_behind()
    {
        GameObject template = Read(Dice);
        // A frame runs before each count around the loop, because objects passed to Destroy are
        // expected gone only after RunFrame. DestroyImmediate below needs no frame.
        _env.Host.RunFrame();
        int before = _env.Host.Loop.ObjectCount;
        for (int i = 0; i < 20; i++) Object.Destroy(Object.Instantiate(template));
        _env.Host.RunFrame();
        Assert.Equal(before, _env.Host.Loop.ObjectCount);
        Object.DestroyImmediate(template);
        // The template holds two GameObjects, Dice and Pip, hence a drop of exactly 2.
        Assert.Equal(before - 2, _env.Host.Loop.ObjectCount);
    }

    public static TheoryData<string, int, string> BadDocuments => new()
    {
        { "{\n \"name\": \"X\",\n \"components\": [ { \"type\": \"Nope\" } ]\n}", 3, "unknown component type \"Nope\"" },
        { "{\n \"components\": [\n { \"type\": \"Marker\",\n \"sped\": 1 } ]\n}", 4, "\"Marker\" has no field \"sped\"" },
        { "{\n \"components\": [ { \"type\": \"Marker\",\n \"speed\": \"fast\" } ]\n}", 3, "expected a number" },
        { "{\n \"id\": 1,\n \"children\": [ { \"id\": 1 } ]\n}", 3, "id 1 is used twice" },
        { "{\n \"components\": [ { \"type\": \"Marker\",\n\n \"target\": { \"ref\": 9 } } ]\n}", 4, "no object or component with id 9" },
        { "{\n \"name\": \"X\",\n \"colour\": 1\n}", 3, "unknown object key \"colour\"" },
        { "{\n \"name\": \"X\"\n \"layer\": 1\n}", 3, "invalid JSON" },
        { "{\n \"transform\": { \"position\": [1, 2] }\n}", 2, "a 3-vector" },
        { "{ \"components\": [ { \"type\": \"Marker\", \"target\":\n { \"asset\": \"missing/x.png\" } } ] }", 2, "no asset \"missing/x.png\"" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_documents_fail_with_the_file_the_line_and_what_is_wrong(string json, int line, string what)
    {
        var e = Assert.Throws<DocumentException>(() => Read(json));
        DocumentError err = Assert.Single(e.Errors);
        Assert.Equal(("dice.prefab.json", line), (err.File, err.Line));
        Assert.Contains(what, err.Message);
        Assert.Contains($"dice.prefab.json({line}):", e.Message);
    }

    [Fact]
    public void Validation_reports_every_error_and_the_assets_referred_to()
    {
        string json = """
            { "components": [ { "type": "Nope" }, { "type": "Marker", "target": { "asset": "art/a.png" }, "speed": true } ] }
            """;
        var paths = new List<string>();
        // Unlike ReadTemplate, Validate returns its errors and goes on after the first. The two
        // here are the unknown type "Nope" and the boolean speed; the asset path lands in the list
        // passed in.
        var errors = TemplateReader.Validate(Encoding.UTF8.GetBytes(json), "x.prefab.json", new NoAssets(), paths);
        Assert.Equal(2, errors.Count);
        Assert.Equal(["art/a.png"], paths);
    }

    [Fact]
    public void A_scene_document_populates_the_active_scene_when_loaded_by_name()
    {
        string json = """{ "name": "Board", "objects": [ { "name": "Root", "children": [ { "name": "Tile" } ] }, { "name": "Light" } ] }""";
        SceneTemplate scene = TemplateReader.ReadScene(Encoding.UTF8.GetBytes(json), "board.scene.json", new NoAssets());
        // LoadScene finds the scene by the document's "name", so Register has to come first.
        scene.Register();
        Scene loaded = SceneManager.LoadScene("Board");
        Assert.Equal(["Root", "Light"], loaded.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(GameObject.Find("Root/Tile"));
    }
}
