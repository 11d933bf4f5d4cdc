/*
 * Declares to the script binder which host types scripts can reach, driven by three static lists.
 * RegisterAll first hands over the extension holders, then walks Engine and Host and declares each
 * pair of type and optional name for building on first use. Exporting another class through here
 * therefore takes one more entry in a list and no other code. The extension pass has to stay ahead
 * of the two class passes, since a class takes its extension members at the moment it is built.
 */
using DiceHost.Settings;
using DiceHost.Assets;
using DiceHost.Media;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Net;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Layout;
using DiceHost.Log;
using DiceHost.Lua;
using Object = DiceHost.Engine.Core.Object;
using Random = DiceHost.Engine.Math.Random;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Script;

/// <summary>
/// The one list of classes exported to the scripts, each under its own name. Later subsystems add
/// their classes to <see cref="Host"/> as they are built.
/// </summary>
public static class ScriptExports
{
    /// <summary>Engine classes the scripts use directly.</summary>
    public static readonly (Type type, string? name)[] Engine =
    [
        (typeof(Object), "Object"),
        (typeof(GameObject), null),
        (typeof(Component), null),
        (typeof(Behaviour), null),
        (typeof(Transform), null),
        (typeof(Space), null),
        (typeof(HideFlags), null),
        (typeof(SceneManager), null),
        (typeof(Time), null),
        (typeof(Application), null),
        (typeof(RuntimePlatform), null),
        (typeof(NetworkReachability), null),
        (typeof(SystemLanguage), null),
        (typeof(PlayerPrefs), null),
        (typeof(Screen), null),
        (typeof(SystemInfo), null),
        (typeof(Input), null),
        (typeof(KeyCode), null),
        (typeof(Touch), null),
        (typeof(TouchPhase), null),
        (typeof(Debug), null),
        (typeof(Mathf), null),
        (typeof(Random), null),
        (typeof(WaitForSeconds), null),
        (typeof(WaitForSecondsRealtime), null),
        (typeof(WaitForEndOfFrame), null),
        (typeof(WaitForFixedUpdate), null),
        (typeof(AsyncOperation), null),
        (typeof(Coroutine), null),
        (typeof(TextAsset), null),
        (typeof(Texture2D), null),
        (typeof(Sprite), null),
        (typeof(DiceHost.Engine.Animation.AnimationCurve), null),
        (typeof(DiceHost.Engine.Animation.Keyframe), null),

        // assets and bundles
        (typeof(SpriteAtlas), null),
        (typeof(Font), null),
        (typeof(FontStyle), null),
        (typeof(Material), null),
        (typeof(Shader), null),
        (typeof(AudioClip), null),
        (typeof(DiceHost.Engine.Audio.AudioSource), null),
        (typeof(Mesh), null),
        (typeof(DataAsset), null),
        (typeof(AssetBundle), null),
        (typeof(AssetBundleManifest), null),
        (typeof(AssetBundleRequest), null),
        (typeof(AssetBundleCreateRequest), null),
        (typeof(Resources), null),
        (typeof(FilterMode), null),
        (typeof(TextureWrapMode), null),
        (typeof(WebRequest), null),
        (typeof(DownloadHandler), null),

        // user interface
        (typeof(RectTransform), null),
        (typeof(RectTransformUtility), null),
        (typeof(Canvas), null),
        (typeof(RenderMode), null),
        (typeof(CanvasScaler), null),
        (typeof(CanvasGroup), null),
        (typeof(CanvasRenderer), null),
        (typeof(Graphic), null),
        (typeof(MaskableGraphic), null),
        (typeof(Image), null),
        (typeof(RawImage), null),
        (typeof(Text), "Text"),
        (typeof(TextAnchor), null),
        (typeof(HorizontalWrapMode), null),
        (typeof(VerticalWrapMode), null),
        (typeof(Mask), null),
        (typeof(RectMask2D), null),
        (typeof(Shadow), null),
        (typeof(Outline), null),
        (typeof(Gradient), null),
        (typeof(LayoutRebuilder), null),
        (typeof(LayoutUtility), null),
        (typeof(LayoutElement), null),
        (typeof(HorizontalLayoutGroup), null),
        (typeof(VerticalLayoutGroup), null),
        (typeof(GridLayoutGroup), null),
        (typeof(ContentSizeFitter), null),
        (typeof(AspectRatioFitter), null),
        (typeof(RectOffset), null),
        (typeof(Selectable), null),
        (typeof(Button), null),
        (typeof(Toggle), null),
        (typeof(ToggleGroup), null),
        (typeof(Slider), null),
        (typeof(Scrollbar), null),
        (typeof(ScrollRect), null),
        (typeof(HorizontalScrollSnap), null),
        (typeof(InputField), null),
        (typeof(GraphicRaycaster), null),
        (typeof(EventSystem), null),
        (typeof(PointerEventData), null),
        (typeof(PhysicsRaycaster), null),
        (typeof(StandaloneInputModule), null),
        (typeof(TouchGestures), null),

        // scene and physics queries
        (typeof(Camera), null),
        (typeof(CameraClearFlags), null),
        (typeof(MeshFilter), null),
        (typeof(MeshRenderer), null),
        (typeof(DiceHost.Engine.Animation.Animator), null),
        (typeof(DiceHost.Engine.Animation.AnimatorStateInfo), null),
        (typeof(DiceHost.Engine.Animation.ParticleSystem), null),
        (typeof(ParticleSystemRenderer), null),
        (typeof(Light), null),
        (typeof(LightType), null),
        (typeof(Collider), null),
        (typeof(BoxCollider), null),
        (typeof(SphereCollider), null),
        (typeof(MeshCollider), null),
        (typeof(Rigidbody), null),
        (typeof(ForceMode), null),
        (typeof(Collision), null),
        (typeof(DiceHost.Engine.Physics.Physics), "Physics"),
        (typeof(Physics2D), null),
        (typeof(Collider2D), null),
        (typeof(BoxCollider2D), null),
        (typeof(CircleCollider2D), null),
        (typeof(Ray), null),
        (typeof(RaycastHit), null),
        (typeof(TouchScreenKeyboard), null),
        (typeof(TouchScreenKeyboardType), null),
    ];

    /// <summary>The host's own classes of the script-facing API.</summary>
    public static readonly (Type type, string? name)[] Host =
    [
        (typeof(AnimationCurveHolder), null),
        (typeof(CurveDict), null),
        (typeof(AnimationEventStub), null),
        (typeof(AnimationEventStubNew), null),
        (typeof(EventTriggerListener), null),
        (typeof(EventTriggerManager), null),
        (typeof(LogManager), null),
        (typeof(LuaBehaviour), null),
        (typeof(LuaDefine), null),
        (typeof(LuaDelageteCreator), null),
        (typeof(LuaFuncManager), null),
        (typeof(LuaFunctionHelper), null),
        (typeof(LuaManager), null),
        (typeof(TouchBridge), null),
        (typeof(ControlEventListenerType), null),

        // settings and utilities (the boot room exports its GameManager itself: it sits above this list)
        (typeof(GameSettings), null),
        (typeof(GameConst), null),
        (typeof(GameEnviroment), null),
        (typeof(GameUtils), null),
        (typeof(FileEx), null),
        (typeof(DirectoryEx), null),
        (typeof(Patch.ConfigFileManager), null),
        (typeof(LaunchTimeRecorder), null),

        // media
        (typeof(AudioPlayer), null),
        (typeof(DiceHost.Media.AudioType), null),
        (typeof(ScreenShotUtils), null),
        (typeof(SkeletonAttacher), null),
        (typeof(VideoPlayerHelper), null),
        (typeof(VideoPlayer), null),
        (typeof(DiceHost.Engine.Assets.VideoClip), null),
        (typeof(SpineUtils), null),
        (typeof(DiceHost.Engine.UI.SkeletonGraphic), null),

        // screen adaptation: UI roots built by the scripts carry these
        (typeof(ScreenAdaptiver), null),
        (typeof(SafeAreaAdaptiver), null),
        (typeof(AntiSafeAreaAdaptiver), null),
        (typeof(SafeAreaRectMask), null),
        (typeof(FullScreenAdaptiver), null),

        // content
        (typeof(GameAssetManager), null),
        (typeof(GameAssetRequest), null),
        (typeof(GameObjectPool), null),
        (typeof(AssetHolder), null),
        (typeof(GameObjectHolder), null),
        (typeof(PrefabOptions), null),
    ];

    /// <summary>Static classes whose extension methods become members of the classes they extend.</summary>
    public static readonly Type[] Extensions = [typeof(AssetScriptCalls)];

    /// <summary>Declares every class; each is built when a script first reads its name or meets one of its objects.</summary>
    public static void RegisterAll(LuaBinder binder)
    {
        // Before any class is built: their metatables take the extension members.
        foreach (Type holder in Extensions) binder.RegisterExtensions(holder);
        // A null name is passed on as it is, which leaves the naming to the binder; only Object,
        // Text and Physics spell theirs out in this list. The using aliases at the top decide
        // which C# type an entry means, so typeof(Object) is the engine's object and not
        // System.Object, and typeof(Random) is the engine's random class. Removing or changing an
        // alias could silently export a different type under the same script name.
        foreach (var (type, name) in Engine) binder.RegisterOnFirstUse(type, name);
        // Host entries are declared exactly like the engine ones, so the split between the two
        // lists is only a grouping and a class needs an entry in just one of them. All names here
        // are null, so renaming one of these C# classes can also change the name scripts have to
        // use for it. Since building waits for first use, a problem in building a class shows up
        // when a script touches it and not while this loop runs.
        foreach (var (type, name) in Host) binder.RegisterOnFirstUse(type, name);
    }
}
