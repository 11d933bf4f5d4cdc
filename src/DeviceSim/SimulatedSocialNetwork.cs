/*
 * Turns each SDK call into a callback run later through the phone's After, so a caller gets its
 * result on a later callback and not as a return value. Login, app requests and both kinds of
 * share draw from one queue of answers, in the order the calls are made. The draw happens at the
 * call, so an answer has to be queued before the operation it is meant for. Init and GraphGet
 * leave that queue alone. Successful answers are built as JSON text and passed through Result,
 * which also splits them into members.
 */
using System.Text.Json;
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The social SDK on the simulated phone: starts after the system's delay when it has an app id,
/// logs in (a player of its own, a token made per login, valid 60 days), answers requests and shares
/// after the player's delay, each as the next queued <see cref="SocialAnswer"/> says (success when
/// none is queued). Calls are recorded as "Social.Operation"; tokens never are.
/// </summary>
public sealed class SimulatedSocialNetwork : ISocialSdk
{
    public const string UserPrefix = "sim-fb-";

    private readonly SimulatedPhone _phone;
    private readonly Queue<SocialAnswer> _next = new();
    /// <summary>
    /// Shared by logins, requests and shares, so the numbers in user, request and post ids run on
    /// from one another. A login takes a number only when it succeeds, in its callback; the others
    /// take one at the call, even when the answer is a cancel or an error.
    /// </summary>
    private int _serial;

    public SimulatedSocialNetwork(SimulatedPhone phone) => _phone = phone;

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Follows from the token alone; its expiry time is not looked at.
    /// </summary>
    public bool IsLoggedIn => CurrentToken is not null;
    public SocialAccessToken? CurrentToken { get; private set; }

    /// <summary>False: the next start fails.</summary>
    public bool Available { get; set; } = true;

    public int Activations { get; private set; }
    public bool AdvertiserTracking { get; private set; }
    public int ShareDialogMode { get; private set; }

    /// <summary>The permissions of the last login request.</summary>
    public IReadOnlyList<string> LastPermissions { get; private set; } = [];

    public void QueueAnswer(SocialAnswer answer) => _next.Enqueue(answer);

    /// <summary>
    /// Each queued answer serves one step. The fallback carries no delay, so the phone's UserDelay
    /// applies to it.
    /// </summary>
    private SocialAnswer Next() => _next.Count > 0 ? _next.Dequeue() : new SocialAnswer(SocialOutcome.Success);

    public void Init(string appId, string clientToken, Action onInitComplete)
    {
        // Only the lengths of the id and the client token are recorded, with 0 for null, which
        // keeps their text out of the record.
        _phone.Record("Social.Init", appId?.Length ?? 0, clientToken?.Length ?? 0);
        // Decided at the call: changing Available before the callback runs affects only a later
        // Init.
        bool ok = Available && !string.IsNullOrEmpty(appId);
        _phone.After(_phone.Options.SystemDelay, () =>
        {
            IsInitialized = ok;
            // Runs after a failed start too, so the caller has to read IsInitialized, which is set
            // just before.
            onInitComplete();
        });
    }

    public void ActivateApp() => Activations++;
    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTracking = enabled;
    public void SetShareDialogMode(int mode) => ShareDialogMode = mode;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> answer)
    {
        _phone.Record("Social.LogIn", string.Join(",", permissions));
        // A copy, so later changes to the caller's list do not alter what was recorded here.
        LastPermissions = permissions.ToArray();
        SocialAnswer a = Next();
        _phone.After(a.Delay ?? _phone.Options.UserDelay, () =>
        {
            switch (a.Outcome)
            {
                case SocialOutcome.Success:
                    // With no numbers used yet, n is 1 and the user id is "sim-fb-1001"; after two
                    // shares the same login would give "sim-fb-1003".
                    int n = ++_serial;
                    // 24 random bytes become 48 lowercase hex digits. The token is stored before
                    // the answer goes out, so the callback already sees IsLoggedIn as true.
                    CurrentToken = new SocialAccessToken(UserPrefix + (1000 + n), Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)),
                        DateTime.UtcNow.AddDays(60));
                    answer(Result("{\"user_id\":\"" + CurrentToken.UserId + "\",\"granted_permissions\":\"" + string.Join(",", permissions) + "\"}"));
                    break;
                // Neither this case nor the error case touches CurrentToken, so an earlier login
                // stays in force.
                case SocialOutcome.Cancel:
                    answer(SocialResult.Cancel());
                    break;
                default:
                    answer(SocialResult.Failure(a.Error ?? "The operation couldn't be completed. (login error 1.)"));
                    break;
            }
        });
    }

    public void LogOut()
    {
        _phone.Record("Social.LogOut");
        CurrentToken = null;
    }

    public void GraphGet(string query, Action<SocialResult> answer)
    {
        _phone.Record("Social.GraphGet", query);
        // Always a success after the system's delay, whatever is queued for the next step.
        _phone.After(_phone.Options.SystemDelay, () => answer(Result("{\"url\":\"https://graph.invalid" + query + "\"}")));
    }

    public void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, string? data, string? title, Action<SocialResult> answer)
    {
        _phone.Record("Social.AppRequest", message, to is null ? null : string.Join(",", to), filters is null ? null : string.Join(",", filters), data, title);
        // A null or empty recipient list is answered as if the player had picked "2001,2002"; a
        // list of "7" and "8" comes back as "7,8".
        Answer(answer, n => "{\"request\":\"req-" + n + "\",\"to\":\"" + (to is { Count: > 0 } ? string.Join(",", to) : "2001,2002") + "\"}");
    }

    public void ShareLink(string? url, string? title, string? description, string? photoUrl, Action<SocialResult> answer)
    {
        _phone.Record("Social.ShareLink", url, title, description, photoUrl);
        Answer(answer, n => "{\"postId\":\"post-" + n + "\"}");
    }

    public void FeedShare(string? toId, string? link, string? linkName, string? linkCaption, string? linkDescription, string? picture, string mediaSource,
        Action<SocialResult> answer)
    {
        _phone.Record("Social.FeedShare", toId, link, linkName, linkCaption, linkDescription, picture, mediaSource);
        Answer(answer, n => "{\"postId\":\"feed-" + n + "\"}");
    }

    /// <summary>
    /// Outcome and number are fixed at the call, while raw builds its JSON in the callback and only
    /// for a success.
    /// </summary>
    private void Answer(Action<SocialResult> answer, Func<int, string> raw)
    {
        SocialAnswer a = Next();
        int n = ++_serial;
        _phone.After(a.Delay ?? _phone.Options.UserDelay, () => answer(a.Outcome switch
        {
            SocialOutcome.Success => Result(raw(n)),
            SocialOutcome.Cancel => SocialResult.Cancel(),
            _ => SocialResult.Failure(a.Error ?? "The operation couldn't be completed."),
        }));
    }

    /// <summary>A success answer with the members of its raw JSON.</summary>
    private static SocialResult Result(string raw)
    {
        // Strings are stored unquoted and other values as their JSON text, so 5 becomes "5". A
        // repeated name keeps its last value. These are strings of their own, so they stay usable
        // once the document is disposed.
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        using (JsonDocument doc = JsonDocument.Parse(raw))
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                members[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        return new SocialResult(false, raw, "", members);
    }
}
