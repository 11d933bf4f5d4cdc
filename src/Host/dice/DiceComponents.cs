/*
 * Ties component type names used in scene and template data to setter tables, and lists the types
 * offered to scripts. Register hands the registry one table per component; an entry takes the
 * component, the value node and the read context, parses the node with the context and stores the
 * result. The components then supply what the data left out, for example DiceController.Wire looks
 * up missing parts. The script list and the setter tables are separate, so a type may appear in
 * just one of them.
 */
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;

namespace DiceHost.Dice;

/// <summary>The dice scene's components with the fields templates and scenes may set, and the classes scripts see.</summary>
public static class DiceComponents
{
    /// <summary>The classes of this room on the scripts' export list (the boot adds them: the list's room sits below this one).</summary>
    public static readonly Type[] ScriptClasses =
    [
        typeof(DiceSceneController), typeof(DiceController), typeof(DiceRigidbody), typeof(DiceSpawnPoint),
        typeof(DiceSpawnPointParam), typeof(DiceAxisType), typeof(DiceFollow), typeof(DicePhysicAnim),
        typeof(DicePhysicAnimFrame), typeof(DeviceScoreRunner), typeof(DiceSceneDevController),
    ];

    /// <summary>
    /// The string keys are the names the data must use, so renaming a key breaks data written with
    /// the old name, even when the C# field keeps its own.
    /// </summary>
    public static void Register()
    {
        // OfType drops null entries from dicePrefabs, so a list read as [a, null, b] becomes [a,
        // b] and the dice alternate between those two. The gravityY entry goes through the
        // property, which also updates the physics while the component is active and enabled;
        // otherwise Awake applies the stored value.
        ComponentRegistry.Register<DiceSceneController>("DiceSceneController", new Dictionary<string, FieldSetter<DiceSceneController>>
        {
            ["dicePrefabs"] = (c, v, ctx) => c.dicePrefabs = ctx.ReadList(v, n => ctx.ReadReference<GameObject>(n)).OfType<GameObject>().ToList(),
            ["smokePrefab"] = (c, v, ctx) => c.smokePrefab = ctx.ReadReference<GameObject>(v),
            ["shadowPrefab"] = (c, v, ctx) => c.shadowPrefab = ctx.ReadReference<GameObject>(v),
            ["collisionEffectPrefab"] = (c, v, ctx) => c.collisionEffectPrefab = ctx.ReadReference<GameObject>(v),
            ["diceCamera"] = (c, v, ctx) => c.diceCamera = ctx.ReadReference<Camera>(v),
            ["collisionSoundPath"] = (c, v, ctx) => c.collisionSoundPath = ctx.ReadString(v),
            ["spawnPointsTrans"] = (c, v, ctx) => c.spawnPointsTrans = ctx.ReadReference<Transform>(v),
            ["aniSpeed"] = (c, v, ctx) => c.aniSpeed = ctx.ReadFloat(v),
            // Keys as [time, value] or [time, value, inTangent, outTangent].
            ["aniCurve"] = (c, v, ctx) =>
            {
                List<Keyframe> keys = ctx.ReadList(v, n =>
                {
                    // The count check comes before the indexing: [0, 0] uses f[0] and f[1], while
                    // [0, 0, 1, 1] adds an in and an out tangent of 1.
                    List<float> f = ctx.ReadList(n, ctx.ReadFloat);
                    if (f.Count is not (2 or 4)) { ctx.Error(n, "a curve key is [time, value] or [time, value, inTangent, outTangent]"); return default; }
                    return f.Count == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
                });
                // An empty list leaves aniCurve as it was, so the controller's linear default
                // stays in force.
                if (keys.Count == 0) ctx.Error(v, "a playback curve needs at least one key");
                else c.aniCurve = new AnimationCurve(keys.ToArray());
            },
            ["gravityY"] = (c, v, ctx) => c.gravityY = ctx.ReadFloat(v),
            ["baseMesh"] = (c, v, ctx) => c.baseMesh = ctx.ReadReference<Mesh>(v),
            ["specMesh"] = (c, v, ctx) => c.specMesh = ctx.ReadReference<Mesh>(v),
            ["MinRandRotation"] = (c, v, ctx) => c.MinRandRotation = ctx.ReadVector3(v),
            ["MaxRandRotation"] = (c, v, ctx) => c.MaxRandRotation = ctx.ReadVector3(v),
            ["diceSkinId"] = (c, v, ctx) => c.diceSkinId = ctx.ReadString(v),
        });
        // These four entries are optional, because Wire searches the die's children for whatever
        // is still null. The collider and the floor callback have no entry: Wire and the scene
        // controller assign them.
        ComponentRegistry.Register<DiceController>("DiceController", new Dictionary<string, FieldSetter<DiceController>>
        {
            ["rig"] = (c, v, ctx) => c.rig = ctx.ReadReference<Rigidbody>(v),
            ["diceRig"] = (c, v, ctx) => c.diceRig = ctx.ReadReference<DiceRigidbody>(v),
            ["diceBody"] = (c, v, ctx) => c.diceBody = ctx.ReadReference<Transform>(v),
            ["animator"] = (c, v, ctx) => c.animator = ctx.ReadReference<Animator>(v),
        });
        ComponentRegistry.Register<DiceRigidbody>("DiceRigidbody", new Dictionary<string, FieldSetter<DiceRigidbody>>());
        // Throw normalizes angular before multiplying by angularForce, so only its direction
        // counts: (0, 0, 2) with a force of 5 spins at (0, 0, 5). The delay is copied to the
        // point's countdown at the start of each roll, so it is never used up.
        ComponentRegistry.Register<DiceSpawnPoint>("DiceSpawnPoint", new Dictionary<string, FieldSetter<DiceSpawnPoint>>
        {
            ["throwForce"] = (c, v, ctx) => c.throwForce = ctx.ReadFloat(v),
            ["angular"] = (c, v, ctx) => c.angular = ctx.ReadVector3(v),
            ["angularForce"] = (c, v, ctx) => c.angularForce = ctx.ReadFloat(v),
            ["initRotation"] = (c, v, ctx) => c.initRotation = ctx.ReadVector3(v),
            ["delay"] = (c, v, ctx) => c.delay = ctx.ReadFloat(v),
        });
        ComponentRegistry.Register<DiceSceneDevController>("DiceSceneDevController", new Dictionary<string, FieldSetter<DiceSceneDevController>>
        {
            ["diceScenePrefab"] = (c, v, ctx) => c.diceScenePrefab = ctx.ReadReference<GameObject>(v),
            ["diceScenePrefab2"] = (c, v, ctx) => c.diceScenePrefab2 = ctx.ReadReference<GameObject>(v),
            ["smokePrefab"] = (c, v, ctx) => c.smokePrefab = ctx.ReadReference<GameObject>(v),
            ["shadowPrefab"] = (c, v, ctx) => c.shadowPrefab = ctx.ReadReference<GameObject>(v),
            ["baseMesh"] = (c, v, ctx) => c.baseMesh = ctx.ReadReference<Mesh>(v),
            ["specMesh"] = (c, v, ctx) => c.specMesh = ctx.ReadReference<Mesh>(v),
            ["raw"] = (c, v, ctx) => c.raw = ctx.ReadReference<RawImage>(v),
        });
        ComponentRegistry.Register<DeviceScoreRunner>("DeviceScoreRunner", new Dictionary<string, FieldSetter<DeviceScoreRunner>>());
        // There is no entry for target, because the scene controller assigns it when it creates
        // the shadow. Setting isChangeAlpha has no effect unless sprite is set too.
        ComponentRegistry.Register<DiceFollow>("DiceFollow", new Dictionary<string, FieldSetter<DiceFollow>>
        {
            ["positionX"] = (c, v, ctx) => c.positionX = ctx.ReadBool(v),
            ["positionY"] = (c, v, ctx) => c.positionY = ctx.ReadBool(v),
            ["positionZ"] = (c, v, ctx) => c.positionZ = ctx.ReadBool(v),
            ["scaleX"] = (c, v, ctx) => c.scaleX = ctx.ReadBool(v),
            ["scaleY"] = (c, v, ctx) => c.scaleY = ctx.ReadBool(v),
            ["scaleZ"] = (c, v, ctx) => c.scaleZ = ctx.ReadBool(v),
            ["isChangeAlpha"] = (c, v, ctx) => c.isChangeAlpha = ctx.ReadBool(v),
            ["sprite"] = (c, v, ctx) => c.sprite = ctx.ReadReference<Graphic>(v),
        });
    }
}
