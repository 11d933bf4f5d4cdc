/*
 * Checks what `CameraRenderPass.Build` produces from a scene, with no graphics device: a list of
 * views, one per drawing camera, holding draws, matrices, viewport and light. Scenes are made with
 * the small factories `Triangle`, `Renderer` and `NewCamera`, and `Project` applies a view's
 * matrices by hand for comparison with the camera's own projection. `Build` reads the scene anew
 * at each call, so tests change objects and build again. The last test instead loads cameras,
 * lights and renderers from a JSON template.
 */
using System.Numerics;
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>The 3D draw list built headless: which cameras draw what, in which order, with which matrices and light.</summary>
public sealed class CameraRenderPassTests : IDisposable
{
    /// <summary>
    /// Declared first so that the engine exists before a test creates objects. xUnit makes a new
    /// instance of the class for each test, so every test gets its own host; the size feeds the
    /// viewport numbers below.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 640, ScreenHeight = 1140 });
    private readonly CameraRenderPass _pass = new();

    public void Dispose() => _host.Dispose();

    private static Mesh Triangle() => new() { name = "tri", vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], triangles = [0, 1, 2] };

    /// <summary>
    /// `mesh` may be null, to stand for a filter with nothing to draw.
    /// </summary>
    private static MeshRenderer Renderer(string name, Mesh? mesh, int layer = 0, Vector3 position = default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera sees every layer.
    /// </summary>
    private static Camera NewCamera(string name, float depth, int mask = -1)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>Where the draw list's matrices put a world point: target pixels and clip depth.</summary>
    private static Vector3 Project(MeshView view, Vector3 world)
    {
        // `System.Numerics` treats vectors as rows, so the view matrix stands left of the
        // projection; swapping them would give wrong points. Dividing by W then brings x and y
        // into -1 to 1, and the viewport maps that to pixels: with x = 160 and width 320, 0 lands
        // on 320.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view.View * view.Projection);
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Rect r = view.Viewport;
        return new Vector3(r.x + (ndc.X + 1f) * 0.5f * r.width, r.y + (ndc.Y + 1f) * 0.5f * r.height, ndc.Z);
    }

    [Fact]
    public void Views_follow_camera_depth_and_hold_what_each_culling_mask_sees()
    {
        Mesh mesh = Triangle();
        MeshRenderer floor = Renderer("floor", mesh, layer: 0);
        MeshRenderer die = Renderer("die", mesh, layer: 8);
        // From here on come renderers that must not be drawn: disabled, on an inactive object,
        // without a mesh, without a filter, and with an empty mesh.
        MeshRenderer off = Renderer("disabled", mesh);
        off.enabled = false;
        MeshRenderer hidden = Renderer("inactive", mesh);
        hidden.gameObject.SetActive(false);
        Renderer("no mesh", null);
        new GameObject("no filter").AddComponent<MeshRenderer>();
        Renderer("empty", new Mesh());
        // The cameras are created out of order on purpose: `front` comes first, yet its depth of 5
        // puts it after `back` at -1. Its mask has bit 8 alone, so it sees the die and not the
        // floor.
        Camera front = NewCamera("front", depth: 5, mask: 1 << 8);
        front.clearFlags = CameraClearFlags.Depth;
        Camera back = NewCamera("back", depth: -1);
        Camera disabled = NewCamera("disabled", depth: 0);
        disabled.enabled = false;

        MeshDrawList list = _pass.Build();

        Assert.Equal([back, front], list.Views.Select(v => v.Camera));
        Assert.Equal([floor, die], list.Views[0].Draws.Select(d => d.Renderer));
        Assert.Equal([die], list.Views[1].Draws.Select(d => d.Renderer));
        Assert.Equal(CameraClearFlags.SolidColor, list.Views[0].ClearFlags);
        Assert.Equal(CameraClearFlags.Depth, list.Views[1].ClearFlags);

        // A renderer enabled later joins the next frame's list; a destroyed mesh leaves it.
        off.enabled = true;
        Assert.Equal([floor, die, off], _pass.Build().Views[0].Draws.Select(d => d.Renderer));
        // The renderers live on with their filters, so `Build` has to notice that the mesh itself
        // is gone.
        Object.DestroyImmediate(mesh);
        Assert.All(_pass.Build().Views, v => Assert.Empty(v.Draws));
    }

    [Theory]
    [InlineData(false, 60f)]
    [InlineData(false, 25f)]
    [InlineData(true, 4f)]
    public void The_draw_matrices_put_points_where_the_camera_projects_them(bool orthographic, float fovOrSize)
    {
        Camera cam = NewCamera("cam", 0);
        cam.orthographic = orthographic;
        // One number sets both the field of view and the orthographic size; the projection mode
        // decides which of them counts.
        cam.fieldOfView = fovOrSize;
        cam.orthographicSize = fovOrSize;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 50f;
        // The rect is a fraction of the 640 by 1140 screen: 0.25 × 640 = 160, 0.1 × 1140 = 114,
        // 0.5 × 640 = 320 and 0.6 × 1140 = 684.
        cam.rect = new Rect(0.25f, 0.1f, 0.5f, 0.6f);
        cam.transform.SetPositionAndRotation(new Vector3(1, 9, -7), VectorEx.Euler(new Vector3(50, 10, 0)));
        MeshRenderer r = Renderer("die", Triangle(), position: new Vector3(0.5f, 0.5f, 0.5f));
        r.transform.rotation = VectorEx.Euler(new Vector3(0, 45, 0));

        MeshView view = Assert.Single(_pass.Build().Views);
        Assert.Equal(new Rect(160, 114, 320, 684), view.Viewport);
        MeshDraw draw = Assert.Single(view.Draws);
        Assert.Equal(r.transform.localToWorldMatrix, draw.World);
        // The last point isn't part of the mesh; it tests the matrices further from the object's
        // centre, with a different value on each axis.
        foreach (Vector3 local in new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(-2, 0.3f, 4) })
        {
            Vector3 world = Vector3.Transform(local, draw.World);
            Vector3 expected = cam.WorldToScreenPoint(world);
            Vector3 got = Project(view, world);
            // The camera's own screen projection is the reference, so a draw and a pick at the
            // same world point agree to a hundredth of a pixel.
            Assert.InRange(got.X, expected.X - 0.01f, expected.X + 0.01f);
            Assert.InRange(got.Y, expected.Y - 0.01f, expected.Y + 0.01f);
        }
        // Depth runs from −1 on the near plane to +1 on the far plane along the view axis.
        Vector3 forward = cam.transform.forward, eye = cam.transform.position;
        // The factors 0.5 and 50 are the near and far distances set above, so they must change
        // together.
        Assert.Equal(-1f, Project(view, eye + forward * 0.5f).Z, 3);
        Assert.Equal(1f, Project(view, eye + forward * 50f).Z, 3);
        Assert.InRange(Project(view, eye + forward * 10f).Z, -1f, 1f);
    }

    [Fact]
    public void The_first_enabled_directional_light_and_the_ambient_colour_light_every_view()
    {
        NewCamera("cam", 0);
        // With no light in the scene the direction is the zero vector, which a reader of the view
        // must not normalise.
        Assert.Equal(Vector3.Zero, Assert.Single(_pass.Build().Views).LightDirection);

        // The point light is created before the sun, so taking the first light of whatever type
        // would fail the test.
        var point = new GameObject("point").AddComponent<Light>();
        point.type = LightType.Point;
        var sun = new GameObject("sun").AddComponent<Light>();
        // A pitch of 90 degrees turns the forward axis straight down, hence a direction of (0, -1,
        // 0).
        sun.transform.rotation = VectorEx.Euler(new Vector3(90, 0, 0));
        sun.color = new Color(1f, 0.5f, 0.25f, 1f);
        sun.intensity = 0.8f;
        Light.ambientLight = new Color(0.1f, 0.2f, 0.3f, 1f);

        MeshView view = Assert.Single(_pass.Build().Views);
        Assert.Equal(-1f, view.LightDirection.Y, 4);
        Assert.Equal(0f, view.LightDirection.X, 4);
        // Intensity multiplies all four channels, alpha included: 0.5 × 0.8 = 0.4 and 1 × 0.8 =
        // 0.8. The ambient colour passes through unchanged.
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f, 0.8f), view.LightColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), view.Ambient);
    }

    /// <summary>
    /// Resolves asset paths from a dictionary. An unknown path gives null together with an error
    /// text, a known one gives the object and a null error; the requested type isn't looked at.
    /// </summary>
    private sealed class Assets(Dictionary<string, Object> byPath) : IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = byPath.ContainsKey(path) ? null : $"no asset \"{path}\"";
            return byPath.GetValueOrDefault(path);
        }
    }

    [Fact]
    public void Templates_author_cameras_lights_and_mesh_renderers()
    {
        // Comes before the read because the JSON names its components by type.
        EngineComponentRegistrations.RegisterAll();
        Mesh mesh = Triangle();
        var material = new Material(Shader.Find(BuiltinShaders.LitName));
        // In a component, `type` names the component itself, so the light's kind has its own key,
        // `lightType`. The mask 256 is bit 8, and asset references carry a path that must match a
        // key of the resolver.
        const string json = """
            {
              "name": "Scene",
              "children": [
                { "name": "Cam", "components": [ { "type": "Camera", "clearFlags": "Depth", "fieldOfView": 35, "depth": 2, "cullingMask": 256 } ] },
                { "name": "Sun", "components": [ { "type": "Light", "lightType": "Point", "color": "#FFEECC", "intensity": 0.9 } ] },
                { "name": "Die", "components": [
                    { "type": "MeshFilter", "sharedMesh": { "asset": "art/Dice/Die.mesh.json", "type": "Mesh" } },
                    { "type": "MeshRenderer", "sharedMaterial": { "asset": "art/Dice/Die.mat.json", "type": "Material" } } ] }
              ]
            }
            """;
        GameObject root = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "scene.prefab.json",
            new Assets(new() { ["art/Dice/Die.mesh.json"] = mesh, ["art/Dice/Die.mat.json"] = material }));
        Camera cam = root.transform.Find("Cam")!.GetComponent<Camera>()!;
        Assert.Equal((CameraClearFlags.Depth, 35f, 2f, 256), (cam.clearFlags, cam.fieldOfView, cam.depth, cam.cullingMask));
        Light sun = root.transform.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 0.9f), (sun.type, sun.intensity));
        Transform die = root.transform.Find("Die")!;
        // Compared by reference: the components must hold the very objects the resolver returned.
        Assert.Same(mesh, die.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(material, die.GetComponent<MeshRenderer>()!.sharedMaterial);
    }
}
