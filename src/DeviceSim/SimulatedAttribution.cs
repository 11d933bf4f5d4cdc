using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The attribution SDK on the simulated phone: started once, it gets an adid after the system's
/// delay, reports the install's attribution (and a deferred deep link when one is set) after
/// <see cref="AttributionDelay"/>, and keeps every tracked event. Calls are recorded as
/// "Attribution.Operation"; the app token and secret only as their presence.
/// </summary>
public sealed class SimulatedAttribution : IAttributionSdk
{
    private readonly SimulatedPhone _phone;
    private readonly List<AttributionEvent> _tracked = new();
    private IAttributionListener? _listener;
    private bool _enabled = true;

    public SimulatedAttribution(SimulatedPhone phone) => _phone = phone;

    public AttributionConfig? Config { get; private set; }
    public bool Started => Config is not null;
    public bool Offline { get; private set; }
    public double AttributionDelay { get; set; } = 2.0;

    /// <summary>The adid the SDK hands out once started (empty: the SDK has none, as after a reinstall before it answered).</summary>
    public string NextAdid { get; set; } = "sim-adid-" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>The deferred deep link reported after the start, or null.</summary>
    public string? DeferredDeeplink { get; set; }

    public AttributionRecord InstallAttribution { get; set; } = new("Organic", "abc123", "Organic", null, null, null, null, null);

    public string GoogleAdId { get; set; } = "38400000-8cf0-11bd-b23e-10b96e40000d";

    public IReadOnlyList<AttributionEvent> Tracked => _tracked.ToArray();

    public string Adid { get; private set; } = "";
    public string Idfa => _phone.Engine.IsPaused ? "" : "00000000-0000-0000-0000-000000000000";
    public AttributionRecord? Attribution { get; private set; }

    public void Start(AttributionConfig config, IAttributionListener listener)
    {
        _phone.Record("Attribution.Start", config.Environment, config.AppToken.Length > 0, config.AppSecret is not null);
        Config = config;
        _listener = listener;
        _phone.After(_phone.Options.SystemDelay, () => Adid = NextAdid);
        _phone.After(AttributionDelay, () =>
        {
            Attribution = InstallAttribution with { Adid = Adid };
            listener.OnAttributionChanged(Attribution);
            if (DeferredDeeplink is { } link) listener.OnDeferredDeeplink(link);
        });
    }

    /// <summary>The attribution changes (a re-attribution after a campaign click).</summary>
    public void ChangeAttribution(AttributionRecord attribution)
    {
        Attribution = attribution;
        _listener?.OnAttributionChanged(attribution);
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        _phone.Record("Attribution.TrackEvent", attributionEvent.Token, attributionEvent.Revenue, attributionEvent.Currency);
        if (_enabled && !Offline) _tracked.Add(attributionEvent);
    }

    public void SetEnabled(bool enabled) => _enabled = enabled;
    public bool IsEnabled() => _enabled;
    public void SetOfflineMode(bool offline) => Offline = offline;

    public void GetGoogleAdId(Action<string> answer)
    {
        string id = GoogleAdId;
        _phone.After(_phone.Options.SystemDelay, () => answer(id));
    }
}
