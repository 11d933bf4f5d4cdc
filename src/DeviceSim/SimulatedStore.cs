using System.Text.Json;
using DiceHost.Platform;

namespace DiceHost.DeviceSim;

/// <summary>
/// The simulated store behind the phone's billing (the activity's, the iOS layer's and the store
/// channels'): a product catalogue, the purchases not yet consumed, and a queue of how the next
/// purchases end (success when the queue is empty). Orders are <see cref="OfficialOrder"/> JSON:
/// ret "0" paid, "1" cancelled, "2" pending, "-1" failed.
/// </summary>
public sealed class SimulatedStore
{
    public const string RetPaid = "0", RetCancelled = "1", RetPending = "2", RetFailed = "-1";

    private readonly Queue<StoreAnswer> _next = new();
    private readonly Queue<string> _setupCodes = new();
    private readonly List<OfficialOrder> _owned = new();
    private readonly string _prefix;
    private int _orders;

    public SimulatedStore(string prefix, IEnumerable<SkuDetailInfo> catalogue)
    {
        _prefix = prefix;
        Catalogue = catalogue.ToList();
    }

    public List<SkuDetailInfo> Catalogue { get; }

    /// <summary>Paid or pending purchases not yet consumed (finished), oldest first.</summary>
    public IReadOnlyList<OfficialOrder> Owned => _owned.ToArray();

    /// <summary>Consumed purchase tokens, in order.</summary>
    public List<string> Consumed { get; } = new();

    public int QueuedAnswers => _next.Count;

    /// <summary>How the next purchase ends.</summary>
    public void QueueAnswer(StoreAnswer answer) => _next.Enqueue(answer);

    /// <summary>Forgets the queued purchase answers: the next purchases succeed.</summary>
    public void ClearAnswers() => _next.Clear();

    /// <summary>The next billing setup answers this code ("0" is success) instead of "0".</summary>
    public void QueueSetupCode(string code) => _setupCodes.Enqueue(code);

    internal string NextSetupCode() => _setupCodes.Count > 0 ? _setupCodes.Dequeue() : "0";

    internal StoreAnswer NextAnswer() => _next.Count > 0 ? _next.Dequeue() : new StoreAnswer(StoreOutcome.Success);

    /// <summary>The catalogue's entries for a comma-separated id list, in the list's order (unknown ids left out), as JSON.</summary>
    public string ProductsJson(string? ids)
    {
        var wanted = (ids ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var found = wanted.Select(id => Catalogue.FirstOrDefault(p => p.sku == id || p.pid == id)).Where(p => p is not null).ToArray();
        return JsonSerializer.Serialize(found);
    }

    /// <summary>Ends a purchase of <paramref name="sku"/> as <paramref name="outcome"/>; paid and pending orders are owned until consumed.</summary>
    internal OfficialOrder Order(StoreOutcome outcome, string? orderId, string? sku, string? payload)
    {
        int n = ++_orders;
        bool known = Catalogue.Any(p => p.sku == sku || p.pid == sku);
        if (outcome == StoreOutcome.Success && !known) outcome = StoreOutcome.Failure;
        var order = new OfficialOrder
        {
            orderId = string.IsNullOrEmpty(orderId) ? _prefix + "-order-" + n : orderId,
            sku = sku,
            ret = outcome switch
            {
                StoreOutcome.Success => RetPaid,
                StoreOutcome.Cancel => RetCancelled,
                StoreOutcome.Pending => RetPending,
                _ => RetFailed,
            },
        };
        if (outcome is StoreOutcome.Success or StoreOutcome.Pending)
        {
            order.token = _prefix + "-token-" + n;
            order.originalJson = JsonSerializer.Serialize(new
            {
                orderId = order.orderId,
                productId = sku,
                purchaseToken = order.token,
                developerPayload = payload ?? "",
                purchaseState = outcome == StoreOutcome.Success ? 0 : 4,
            });
            order.signature = "sim-signature-" + n;
            order.receipt = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(order.originalJson));
            _owned.Add(order);
        }
        return order;
    }

    /// <summary>Consumes the purchase of <paramref name="token"/> (an order id also names it); false when none is owned.</summary>
    internal bool Consume(string? token)
    {
        int i = _owned.FindIndex(o => o.token == token || o.orderId == token);
        if (i < 0) return false;
        Consumed.Add(_owned[i].token!);
        _owned.RemoveAt(i);
        return true;
    }

    internal OfficialOrder? OwnedOf(string? sku) => _owned.FirstOrDefault(o => o.sku == sku);

    /// <summary>The default catalogue: the demo's coin packs.</summary>
    public static IReadOnlyList<SkuDetailInfo> DefaultCatalogue { get; } =
    [
        Product("coins_small", "$0.99", 990_000, "Handful of coins", "1,000 coins"),
        Product("coins_big", "$4.99", 4_990_000, "Chest of coins", "6,000 coins"),
    ];

    private static SkuDetailInfo Product(string id, string price, long micros, string title, string description) => new()
    {
        pid = id, sku = id, price = price, title = title, description = description, type = 0,
        priceAmountMicros = micros.ToString(System.Globalization.CultureInfo.InvariantCulture), priceCurrencyCode = "USD",
        subscriptionPeriod = "", freeTrialPeriod = "",
    };
}
