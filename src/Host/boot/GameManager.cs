using DiceHost.Settings;
using DiceHost.Anim;
using DiceHost.Engine.Tweening;
using System.Collections;
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Layout;
using DiceHost.Locale;
using DiceHost.Media;
using DiceHost.Platform;
using DiceHost.Script;
using DiceHost.Widgets;
using DiceHost.Log;
using Dispatcher = DiceHost.Engine.Loop.MainThreadDispatcher;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Boot;

/// <summary>
/// The boot object's component and the host's one composition root: it registers the template
/// components, points the lower rooms' hooks at each other, attaches the managers in a fixed
/// order, runs the start-up content step, restarts the game for the scripts, and tracks how long
/// the app stayed in the background. No room below names this one.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string LoggerResourceName = "Reporter";
    public const string FpsDisplayerResourceName = "FPSDisplayer";
    public const string MainThreadDispatcherName = "MainThreadDispatcher";
    public const string EnterBackgroundEvent = "Game:ApplicationEnterBackground";
    public const string EnterForegroundEvent = "Game:ApplicationEnterForeground";

    /// <summary>
    /// The managers in the order they are attached. A manager may rely, while it is created, on
    /// every manager above it and on none below. Positions whose manager is not part of this
    /// build yet have no type and are skipped; they keep their place so the order never shifts.
    /// </summary>
    internal static readonly IReadOnlyList<(string name, Type? type)> ManagerOrder =
    [
        /*  1 */ ("LogManager", typeof(LogManager)),
        /*  2 */ ("PatchManager", typeof(Patch.PatchManager)),
        /*  3 */ ("LuaManager", typeof(LuaManager)),
        /*  4 */ ("GameAssetManager", typeof(GameAssetManager)),
        /*  5 */ ("LuaFuncManager", typeof(LuaFuncManager)),
        /*  6 */ ("EventTriggerManager", typeof(EventTriggerManager)),
        /*  7 */ ("FontManager", typeof(Localization.FontManager)),
        /*  8 */ ("HttpServiceManager", typeof(Net.HttpServiceManager)),
        /*  9 */ ("SimpleHttpRequestManager", typeof(Net.SimpleHttpRequestManager)),
        /* 10 */ ("SocketClient", typeof(Net.SocketClient)),
        /* 11 */ ("ChatSocket", typeof(Net.ChatSocket)),
        /* 12 */ ("FacebookManager", typeof(FacebookManager)),
        /* 13 */ ("AndroidBackDispatcher", typeof(AndroidBackDispatcher)),
        /* 14 */ ("TouchBridge", typeof(TouchBridge)),
        /* 15 */ ("AudioPlayer", typeof(AudioPlayer)),
        /* 16 */ ("BuglyManager", typeof(BuglyManager)),
        /* 17 */ ("FirebaseManager", typeof(FirebaseManager)),
        /* 18 */ ("AdjustManager", typeof(AdjustManager)),
        /* 19 */ ("ConfigFileManager", typeof(Patch.ConfigFileManager)),
        /* 20 */ ("DownloaderManager", typeof(Net.DownloaderManager)),
        /* 21 */ ("AIhelpManager", typeof(AIhelpManager)),
        /* 22 */ ("AppLovinAdManager", typeof(AppLovinAdManager)),
        /* 23 */ ("LocalNotificationManager", typeof(LocalNotificationManager)),
        /* 24 */ ("TLDataReportManager", typeof(TLDataReportManager)),
        /* 25 */ ("MainThreadQueue", typeof(MainThreadQueue)),
    ];

    public const int TweenersCapacity = 500;
    public const int SequencesCapacity = 200;

    public static GameManager? Instance => EngineSlot<GameManager>.Value;

    /// <summary>The boot's figures of one engine (the static names below are the scripts' view of them).</summary>
    private sealed class RunState
    {
        public float prePauseTime;
        public float pauseContinueTime;
        public string beforeLoginStepReportKey = "BEFORE_LOGIN_STEP_REPORT1122";
        public bool isFirstAppStart;
    }

    private static RunState S => EngineLoop.Current.GetService<RunState>();

    public static float prePauseTime { get => S.prePauseTime; set => S.prePauseTime = value; }
    public static float pauseContinueTime { get => S.pauseContinueTime; set => S.pauseContinueTime = value; }
    public static string beforeLoginStepReportKey { get => S.beforeLoginStepReportKey; set => S.beforeLoginStepReportKey = value; }
    public static bool isFirstAppStart { get => S.isFirstAppStart; set => S.isFirstAppStart = value; }

    private readonly List<Component> _managerList = new();
    private GameObject? _mainThreadDispatcher;
    private GameObject? _logger;
    private GameObject? _fpsDisplayer;

    /// <summary>Every manager attached so far, in the order attached.</summary>
    public IReadOnlyList<Component> Managers => _managerList;

    protected override void Awake()
    {
        EngineSlot<GameManager>.Set(this);
        DontDestroyOnLoad(gameObject);
        Tweens.SetCapacity(TweenersCapacity, SequencesCapacity);
        ConnectServices();
        DetectFirstRun();
    }

    /// <summary>
    /// The boot room's classes the scripts use. The script bridge's own export list sits below
    /// this room and cannot name them, so the boot adds them once the Lua state exists.
    /// </summary>
    internal static readonly Type[] ScriptClasses = [typeof(GameManager), typeof(Patch.PatchManager), .. Dice.DiceComponents.ScriptClasses, .. Net.NetExports.Classes, .. PlatformExports.ScriptClasses];

    /// <summary>Registers the template components and points the lower rooms' hooks at the settings, tables and services they use.</summary>
    private static void ConnectServices()
    {
        HostComponents.RegisterAll();
        TouchBridge.GestureSource ??= EngineTouchGestures.Shared;
        UIControlBindings.Register();
        GameAssetManager.IsRelease = GameSettings.IsRelease;
        GameAssetManager.LogSwitch = static () => GameSettings.LogEnabled;
        GameAssetManager.DelayCall = GameUtils.DelayCall;
        NativeManager.FocusContinueTimeSource = static () => pauseContinueTime;
        NativeManager.FirstAppStartSource = static () => isFirstAppStart;
        // The download services sit below the native bridge; their statistics reach the scripts through it.
        Content.DownloadStatistics.SuccessSink = NativeManager.ReportCNDDownloadSuccess;
        Content.DownloadStatistics.FailSink = NativeManager.ReportCNDDownloadFail;
    }

    protected override void OnDestroy()
    {
        EngineSlot<GameManager>.Clear(this);
    }

    private static void DetectFirstRun()
    {
        if (PlayerPrefs.HasKey(beforeLoginStepReportKey))
        {
            isFirstAppStart = false;
            return;
        }
        isFirstAppStart = true;
        PlayerPrefs.SetInt(beforeLoginStepReportKey, 1);
        // Saved now: a run that dies early must still count as the first one.
        PlayerPrefs.Save();
    }

    protected override void Start()
    {
        StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        HandleLogger();
        MainThreadDispatcher();
        HandleFpsDisplayer();
        AddManager<LaunchTimeRecorder>();
        RecordLanchTime("InitManagers");
        // The log service reads its deployment settings when it is created.
        LogManager.Options = LogManager.Options with { SecretKey = GameConst.LOG_SECRET_KEY };
        InitManagers();
        ConnectManagers();
        SafeAreaAdaptiver.Initialize(GameSettings.SimulateSafeAreaInEditor);
        yield return InitGameAsset();
        RecordLanchTime("ConfigFileManager.Initialize");
        if (Patch.ConfigFileManager.Instance is { } config) yield return config.Initialize();
        RecordLanchTime("FirebaseManager.InitStart");
        FirebaseManager.Instance?.Initialize();
        RecordLanchTime("LuaManager.InitStart");
        RunScripts("LuaManager.InitStart", static lua => lua.InitStart());
        startFinished = true;
    }

    /// <summary>The hooks between managers, set once every manager of the table is attached.</summary>
    private static void ConnectManagers()
    {
        // Script bundles travel one way: the asset manager loads them, the script bridge reads them.
        if (GameAssetManager.Instance is { } assets)
        {
            // Every bundle's copy in use (packaged or downloaded) is the patch manager's answer.
            if (Patch.PatchManager.Instance is { } patch) assets.FileSource = patch;
            assets.AddSearchBundle = static (name, bundle) => LuaManager.Instance?.AddSearchBundle(name, new AssetBundleScripts(bundle));
        }
        if (LuaManager.Instance?.State is { } lua)
        {
            foreach (Type type in ScriptClasses) lua.Binder.Register(type);
            AnimExports.Register(lua.Binder);
            WidgetExports.Register(lua.Binder);
            Scroll.ScrollExports.Register(lua.Binder);
            Localization.LocalizationExports.Register(lua.Binder);
        }
    }

    /// <summary>True once the start routine has run its last step (the content step waits on disk and network).</summary>
    internal bool startFinished;

    /// <summary>True while a restart routine runs.</summary>
    internal bool restarting;

    /// <summary>The content step: hot update, bundle manifest, script bundles, then the language variant.</summary>
    public IEnumerator InitGameAsset()
    {
        if (!GameSettings.SimulateAssetBundleInEditor)
        {
            RecordLanchTime("PatchManager.Initialize");
            if (Patch.PatchManager.Instance is { } patch) yield return patch.Initialize();
            RecordLanchTime("GameAssetManager.LoadManifest");
            if (GameAssetManager.Instance is { } assets)
            {
                yield return assets.LoadManifest();
                RecordLanchTime("GameAssetManager.LoadLuaBundle");
                yield return assets.LoadLuaBundle();
            }
        }
        GameAssetManager.Instance?.SetActiveVariants([GameSettings.CurrentLanguage]);
    }

    public bool IsFirstAppStart() => isFirstAppStart;

    public float GetFocusContinueTime() => pauseContinueTime;

    /// <summary>Starts the restart routine and returns at once. Callers must not start a second one while it runs.</summary>
    public void Restart()
    {
        StartCoroutine(RestartRoutine());
    }

    private IEnumerator RestartRoutine()
    {
        restarting = true;
        // In this order; then LuaManager.ClearSearchBundle() and the script function "DestroyGame".
        Localization.FontManager.Instance?.OnRestartGame();
        AudioPlayer.Instance?.OnRestartGame();
        GameAssetManager.Instance?.OnRestartGame();
        Patch.PatchManager.Instance?.OnRestartGame();
        Patch.ConfigFileManager.Instance?.OnRestartGame();
        Net.DownloaderManager.Instance?.OnResartGame();
        LuaManager.Instance?.PrepareRestart();
        EventTriggerManager.Instance?.OnRestartGame();
        yield return InitGameAsset();
        RunScripts("LuaManager.Restart", static lua => lua.Restart());
        restarting = false;
    }

    // No scripts (or a broken entry point) must not leave the start or restart half-finished.
    private static void RunScripts(string step, Action<LuaManager> run)
    {
        if (LuaManager.Instance is not { } lua) return;
        try
        {
            run(lua);
        }
        catch (Exception e)
        {
            LogManager.Error(step + " failed: " + e.Message);
        }
    }

    /// <summary>Attaches a new manager component to the boot object and keeps it in the manager list.</summary>
    public T AddManager<T>() where T : Component => (T)AddManager(typeof(T));

    public Component AddManager(Type type)
    {
        Component manager = gameObject.AddComponent(type);
        _managerList.Add(manager);
        return manager;
    }

    /// <summary>Attaches every manager of this build in the fixed order.</summary>
    public void InitManagers()
    {
        foreach ((string _, Type? type) in ManagerOrder)
            if (type is not null) AddManager(type);
    }

    /// <summary>Makes sure the main-thread dispatcher exists and is active.</summary>
    public void MainThreadDispatcher()
    {
        if (Object.IsNull(_mainThreadDispatcher))
        {
            _mainThreadDispatcher = new GameObject(MainThreadDispatcherName, typeof(Dispatcher));
            DontDestroyOnLoad(_mainThreadDispatcher);
        }
        _mainThreadDispatcher!.SetActive(true);
    }

    /// <summary>Shows the in-game log viewer when logging is enabled, hides it otherwise.</summary>
    public void HandleLogger() => ShowOrHide(ref _logger, LoggerResourceName, GameSettings.LogEnabled);

    /// <summary>Shows the frame-rate display when it is enabled, hides it otherwise.</summary>
    public void HandleFpsDisplayer() => ShowOrHide(ref _fpsDisplayer, FpsDisplayerResourceName, GameSettings.FpsEnabled);

    private static void ShowOrHide(ref GameObject? instance, string resourceName, bool show)
    {
        if (!show)
        {
            // Hidden, never destroyed: showing it again keeps its state.
            if (!Object.IsNull(instance)) instance!.SetActive(false);
            return;
        }
        if (Object.IsNull(instance))
        {
            GameObject? template = Resources.Load<GameObject>(resourceName);
            if (template is null)
            {
                LogManager.Warning("[GameManager] no packaged resource " + resourceName);
                return;
            }
            instance = Instantiate(template);
            instance.name = resourceName;
            DontDestroyOnLoad(instance);
        }
        instance!.SetActive(true);
    }

    public void RecordLanchTime(string actionName)
    {
        if (GameSettings.RecordLaunchTimeEnabled) LaunchTimeRecorder.Instance?.Record(actionName);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            prePauseTime = Time.realtimeSinceStartup;
            LuaFuncManager.dispatchCustomEvent(EnterBackgroundEvent, "");
        }
        else
        {
            pauseContinueTime = Time.realtimeSinceStartup - prePauseTime;
            LuaFuncManager.dispatchCustomEvent(EnterForegroundEvent, "");
        }
    }

    protected override void OnApplicationQuit()
    {
        LogManager.Info("GameManager OnApplicationQuit");
    }
}
