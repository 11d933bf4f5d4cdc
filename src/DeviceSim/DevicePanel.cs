using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;

namespace DiceHost.DeviceSim;

/// <summary>
/// The window's device panel: F2 shows and hides it; while shown, N switches the network, B sends the
/// app to the background and back, L opens <see cref="DemoLink"/> as a tapped link would (through the
/// background), Y and X tap the open dialog's buttons, S picks how the next purchase ends, A makes the
/// next ad fail to load, P delivers a push message carrying <see cref="DemoLootId"/>. It drives the
/// same paths a phone would; its lines go to the debug overlay.
/// </summary>
public sealed class DevicePanel : Behaviour
{
    public const string ObjectName = "DevicePanel";
    public const string DemoLink = "dicehost://room/demo?from=panel";
    public const KeyCode ToggleKey = KeyCode.F2;
    public const string DemoLootId = "panel-loot-1";

    private static readonly StoreOutcome[] StoreOutcomes = [StoreOutcome.Success, StoreOutcome.Cancel, StoreOutcome.Pending, StoreOutcome.Failure];

    private SimulatedPhone? _phone;
    private bool _linkPending;
    private int _storeChoice;

    /// <summary>How the next purchase ends as the panel set it.</summary>
    public StoreOutcome NextStoreOutcome => StoreOutcomes[_storeChoice];

    public bool Visible { get; private set; }

    /// <summary>A persistent panel over <paramref name="phone"/>.</summary>
    public static DevicePanel Create(SimulatedPhone phone)
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        DevicePanel panel = go.AddComponent<DevicePanel>();
        panel._phone = phone;
        return panel;
    }

    protected override void Update()
    {
        if (_phone is not { } phone) return;
        if (_linkPending)
        {
            // The link arrives while the app is away; opening it brings the app back.
            _linkPending = false;
            phone.OpenDeepLink(DemoLink);
        }
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        if (!Visible) return;
        if (Input.GetKeyDown(KeyCode.N)) phone.NetworkOn = !phone.NetworkOn;
        if (Input.GetKeyDown(KeyCode.B)) phone.SetBackground(!phone.Engine.IsPaused);
        if (Input.GetKeyDown(KeyCode.L))
        {
            phone.SetBackground(true);
            _linkPending = true;
        }
        if (Input.GetKeyDown(KeyCode.Y)) phone.TapAlert(confirm: true);
        if (Input.GetKeyDown(KeyCode.X)) phone.TapAlert(confirm: false);
        if (Input.GetKeyDown(KeyCode.S)) NextStoreAnswer(phone);
        if (Input.GetKeyDown(KeyCode.A) && phone.Ads.QueuedAnswers == 0)
            phone.Ads.QueueAnswer(new AdAnswer(AdOutcome.NoFill, Error: "No Fill (from the device panel)"));
        if (Input.GetKeyDown(KeyCode.P))
            phone.Push.Deliver(new DiceHost.Native.PushMessage([new("LootId", DemoLootId), new("push_stat", "panel")], "A gift for you", "Open the game to collect it"));
    }

    // One choice is queued at a time: the first purchase after the last press ends as shown.
    private void NextStoreAnswer(SimulatedPhone phone)
    {
        _storeChoice = (_storeChoice + 1) % StoreOutcomes.Length;
        StoreAnswer answer = new(StoreOutcomes[_storeChoice]);
        foreach (SimulatedStore store in new[] { phone.Store, phone.Samsung.Store, phone.Huawei.Store })
        {
            store.ClearAnswers();
            if (_storeChoice != 0) store.QueueAnswer(answer);
        }
    }

    protected override void LateUpdate()
    {
        DebugOverlay.DevicePanelText = Visible && _phone is { } phone ? Text(phone, this) : null;
    }

    protected override void OnDisable() => DebugOverlay.DevicePanelText = null;

    private static string Text(SimulatedPhone phone, DevicePanel panel)
    {
        var lines = new List<string>
        {
            "Device " + Application.platform + "  (F2 hides)",
            "N  network: " + (phone.NetworkOn ? "on" : "off"),
            "B  app: " + (phone.Engine.IsPaused ? "in the background" : "in front"),
            "L  open link " + DemoLink + (phone.DeepLink.Length > 0 ? "  (held: " + phone.DeepLink + ")" : ""),
            "S  next purchase: " + panel.NextStoreOutcome.ToString().ToLowerInvariant(),
            "A  next ad: " + (phone.Ads.QueuedAnswers > 0 ? "fails to load" : "fills"),
            "P  send a push message (loot " + DemoLootId + ")",
        };
        if (phone.Notifications.Scheduled.Count + phone.Notifications.Shown.Count > 0)
            lines.Add("notifications: " + phone.Notifications.Scheduled.Count + " scheduled, " + phone.Notifications.Shown.Count + " shown"
                + (phone.Notifications.Shown.Count > 0 ? " (last: " + phone.Notifications.Shown[^1].Title + ")" : ""));
        if (phone.Alert is { } a) lines.Add("Y/X  dialog \"" + a.title + "\": " + a.confirm + " / " + a.cancel);
        IReadOnlyList<NativeCall> calls = phone.Calls;
        foreach (NativeCall call in calls.Skip(System.Math.Max(0, calls.Count - 3))) lines.Add("> " + Shorten(call.ToString()));
        return string.Join("\n", lines);
    }

    // Calls are shown by name and argument kinds' text, cut to fit the panel; secure-store values are never shown.
    private static string Shorten(string call)
    {
        if (call.StartsWith("saveKeySharedPreference", StringComparison.Ordinal) || call.StartsWith("_SaveKeyChainData", StringComparison.Ordinal))
            return call[..call.IndexOf('(')] + "(…)";
        return call.Length <= 60 ? call : call[..59] + "…";
    }
}
