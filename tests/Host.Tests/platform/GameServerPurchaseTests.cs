using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Servers.Game;

namespace DiceHost.Host.Tests.platform;

/// <summary>
/// The game server's purchase message: a paid store order is credited once, with its receipt checked; replays
/// (same order, or its token under another order id, from any session), unknown products, receipts that name
/// another order or a pending one, and orders before the login are refused and credit nothing.
/// </summary>
public class GameServerPurchaseTests
{
    private const string Key = "00112233445566778899aabbccddeeff";

    private static string Receipt(string orderId, string product, string token, int state = 0) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { orderId, productId = product, purchaseToken = token, developerPayload = "", purchaseState = state })));

    private static PurchaseOrder Paid(string orderId, string product = "coins_small", string? token = null)
    {
        token ??= "tok-" + orderId;
        return new PurchaseOrder(product, orderId, token, Receipt(orderId, product, token));
    }

    /// <summary>A bare client: requests go out under the default key (the server also reads that one), replies are counted, the server's <see cref="GameServer.Sent"/> shows them.</summary>
    private sealed class RawClient(GameServer server) : IDisposable
    {
        private readonly TcpClient _tcp = new("127.0.0.1", server.Port);

        public JsonObject Ask(byte[] request)
        {
            int before = server.Sent.Count;
            NetworkStream stream = _tcp.GetStream();
            stream.Write(GameServer.Frame(GameServer.Encrypt(request, Key)));
            var head = new byte[GameServer.HeadLength];
            stream.ReadExactly(head);
            stream.ReadExactly(new byte[BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(2, 4))]);
            // The reply this request caused is the first one sent after it (this test's sessions take turns).
            return (JsonObject)JsonNode.Parse(server.Sent[before])!;
        }

        public void Dispose() => _tcp.Dispose();
    }

    private static (bool ok, long coins, string? msg, bool settled) Read(JsonObject reply) =>
        ((bool)reply["ok"]!, (long)reply["coins"]!, (string?)reply["msg"], (bool)reply["settled"]!);

    [Fact]
    public async Task A_paid_order_is_credited_once_and_every_replay_is_refused_as_settled()
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = Key });
        using var first = new RawClient(server);
        first.Ask(GameProto.Login("p1"));

        Assert.Equal((true, 2000L, null, true), Read(first.Ask(GameProto.Purchase(Paid("o-1")))));
        // The same order again, and its token under a new order id: refused, settled (so the client may consume), nothing credited.
        Assert.Equal((false, 2000L, "order already credited", true), Read(first.Ask(GameProto.Purchase(Paid("o-1")))));
        Assert.Equal((false, 2000L, "order already credited", true), Read(first.Ask(GameProto.Purchase(Paid("o-1b", token: "tok-o-1")))));
        Assert.Equal((true, 8000L, null, true), Read(first.Ask(GameProto.Purchase(Paid("o-2", "coins_big")))));

        // Another session (a reconnect, another device) cannot replay it either.
        using var second = new RawClient(server);
        second.Ask(GameProto.Login("p2"));
        Assert.Equal((false, 1000L, "order already credited", true), Read(second.Ask(GameProto.Purchase(Paid("o-1")))));
        Assert.Equal("{\"cmd\":\"purchase\",\"wire\":\"pb\",\"product_id\":\"coins_small\",\"order_id\":\"o-1\"}", server.Received[^1]);
        Assert.Empty(server.Problems);
    }

    public static TheoryData<string, PurchaseOrder, string> Refused => new()
    {
        { "unknown product", new PurchaseOrder("coins_huge", "o-9", "t-9", Receipt("o-9", "coins_huge", "t-9")), "unknown product" },
        { "receipt of another order", new PurchaseOrder("coins_small", "o-9", "t-9", Receipt("o-8", "coins_small", "t-9")), "the receipt does not match the order" },
        { "receipt of another product", new PurchaseOrder("coins_big", "o-9", "t-9", Receipt("o-9", "coins_small", "t-9")), "the receipt does not match the order" },
        { "pending purchase", new PurchaseOrder("coins_small", "o-9", "t-9", Receipt("o-9", "coins_small", "t-9", state: 4)), "the receipt does not match the order" },
        { "receipt not Base64", new PurchaseOrder("coins_small", "o-9", "t-9", "%%%"), "the receipt does not match the order" },
        { "receipt not JSON", new PurchaseOrder("coins_small", "o-9", "t-9", Convert.ToBase64String("[1"u8)), "the receipt does not match the order" },
        { "no order id", new PurchaseOrder("coins_small", "", "t-9", Receipt("", "coins_small", "t-9")), "the order has no id or token" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task An_order_the_server_cannot_trust_is_refused_and_credits_nothing(string why, PurchaseOrder order, string msg)
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = Key });
        using var client = new RawClient(server);
        client.Ask(GameProto.Login("p1"));
        Assert.True((false, 1000L, msg, false) == Read(client.Ask(GameProto.Purchase(order))), why);
        // A refusal is not a replay mark: the order is credited once it comes with a receipt that matches.
        Assert.Equal(order.OrderId.Length > 0, Read(client.Ask(GameProto.Purchase(Paid(order.OrderId, token: order.Token)))).ok);
    }

    [Fact]
    public async Task Before_the_login_and_in_the_JSON_form_the_same_rules_hold()
    {
        await using GameServer server = await GameServer.StartAsync(new GameServerOptions { DefaultKey = Key });
        using var client = new RawClient(server);
        Assert.Equal((false, 1000L, "login first", false), Read(client.Ask(GameProto.Purchase(Paid("o-1")))));
        client.Ask(Encoding.UTF8.GetBytes("{\"cmd\":\"login\",\"uid\":\"p1\"}"));
        PurchaseOrder o = Paid("o-1");
        byte[] json = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { cmd = "purchase", product_id = o.ProductId, order_id = o.OrderId, token = o.Token, receipt = o.Receipt }));
        Assert.Equal((true, 2000L, null, true), Read(client.Ask(json)));
        Assert.Equal((false, 2000L, "order already credited", true), Read(client.Ask(GameProto.Purchase(o))));
    }
}
