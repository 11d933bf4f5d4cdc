/*
 * Translates between C# values and the protobuf bytes of the game protocol without generated
 * message classes, so the field numbers are spelled out by hand. Each message is an envelope with
 * one length-delimited field whose number tells its kind. Writers fill the inner fields through
 * Body and wrap them with Message; readers walk the tags to the end of the data and skip fields
 * they do not know. No state is kept between calls, but a number changed in a writer must change
 * in its reader too.
 */
using Google.Protobuf;

namespace DiceHost.Servers.Game;

/// <summary>
/// The protobuf form of the game protocol (content/Resources/Proto/game.proto): a Request holds one of login {uid},
/// roll, balance, purchase {product_id, order_id, token, receipt} (fields 1-4); a Reply one of login {ok, uid, coins, key},
/// roll {dice, coins}, balance {coins}, error {msg}, purchase {ok, order_id, coins, msg, settled} (fields 1-5). Written field by field with Google.Protobuf's coded streams.
/// </summary>
public static class GameProto
{
    /// <summary>The request's command ("login", "roll", "balance", "purchase") and login uid; "" for a request it cannot read.</summary>
    public static (string Cmd, string Uid) ReadRequest(byte[] data)
    {
        try
        {
            var input = new CodedInputStream(data);
            string cmd = "", uid = "";
            uint tag;
            // ReadTag returns 0 at the end of the data, so empty input gives ("", ""). If several
            // known fields appear, the last one sets the command.
            while ((tag = input.ReadTag()) != 0)
            {
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    // The wire type is checked as well, so a field 1 sent as a varint falls to the
                    // default case and is skipped.
                    case 1 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        cmd = "login";
                        // A second stream over the login's bytes alone ends the inner loop where
                        // the login ends, keeping its field numbers apart from the outer ones.
                        var login = new CodedInputStream(input.ReadBytes().ToByteArray());
                        uint t;
                        while ((t = login.ReadTag()) != 0)
                            if (WireFormat.GetTagFieldNumber(t) == 1 && WireFormat.GetTagWireType(t) == WireFormat.WireType.LengthDelimited) uid = login.ReadString();
                            else login.SkipLastField();
                        break;
                    case 2 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        cmd = "roll";
                        input.SkipLastField();
                        break;
                    case 3 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        cmd = "balance";
                        input.SkipLastField();
                        break;
                    case 4 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        cmd = "purchase";
                        // The body is skipped by its length, unchecked, so a purchase with a
                        // malformed body is still named here while ReadPurchase returns null for
                        // it.
                        input.SkipLastField();
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }
            return (cmd, uid);
        }
        catch (InvalidProtocolBufferException)
        {
            // Malformed bytes late in the data also discard a command already read.
            return ("", "");
        }
    }

    /// <summary>The order of a purchase request (missing fields are ""); null when the request holds none or cannot be read.</summary>
    public static PurchaseOrder? ReadPurchase(byte[] data)
    {
        try
        {
            var input = new CodedInputStream(data);
            PurchaseOrder? order = null;
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                if (WireFormat.GetTagFieldNumber(tag) != 4 || WireFormat.GetTagWireType(tag) != WireFormat.WireType.LengthDelimited)
                {
                    input.SkipLastField();
                    continue;
                }
                var body = new CodedInputStream(input.ReadBytes().ToByteArray());
                var fields = new string[4] { "", "", "", "" };
                uint t;
                while ((t = body.ReadTag()) != 0)
                {
                    int n = WireFormat.GetTagFieldNumber(t);
                    // Field n lands in slot n - 1; a field with another number or wire type is
                    // skipped and leaves its slot "".
                    if (n is >= 1 and <= 4 && WireFormat.GetTagWireType(t) == WireFormat.WireType.LengthDelimited) fields[n - 1] = body.ReadString();
                    else body.SkipLastField();
                }
                // A later purchase field replaces an earlier one whole; their fields are not
                // merged.
                order = new PurchaseOrder(fields[0], fields[1], fields[2], fields[3]);
            }
            return order;
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    /// <summary>Requests, as a client writes them (tests).</summary>
    public static byte[] Login(string uid) => Message(1, Body(o => Str(o, 1, uid)));

    /// <summary>
    /// The empty body still writes a tag and a zero length (hex 12 00), which is how ReadRequest
    /// recognises the command.
    /// </summary>
    public static byte[] Roll() => Message(2, []);

    public static byte[] Balance() => Message(3, []);

    public static byte[] Purchase(PurchaseOrder order) => Message(4, Body(o =>
    {
        Str(o, 1, order.ProductId);
        Str(o, 2, order.OrderId);
        Str(o, 3, order.Token);
        Str(o, 4, order.Receipt);
    }));

    public static byte[] LoginReply(string uid, long coins, string key) => Message(1, Body(o =>
    {
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteBool(true);
        Str(o, 2, uid);
        Int(o, 3, coins);
        Str(o, 4, key);
    }));

    public static byte[] RollReply(int a, int b, long coins) => Message(2, Body(o =>
    {
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        // Packed dice share one tag and a length in bytes, not a count, so the varint sizes are
        // summed first. For RollReply(3, 5, 100) the body is hex 0A 02 03 05 10 64.
        o.WriteLength(CodedOutputStream.ComputeInt32Size(a) + CodedOutputStream.ComputeInt32Size(b));
        o.WriteInt32(a);
        o.WriteInt32(b);
        Int(o, 2, coins);
    }));

    public static byte[] BalanceReply(long coins) => Message(3, Body(o => Int(o, 1, coins)));

    public static byte[] Error(string msg) => Message(4, Body(o => Str(o, 1, msg)));

    public static byte[] PurchaseReply(bool ok, string orderId, long coins, string msg, bool settled) => Message(5, Body(o =>
    {
        Bool(o, 1, ok);
        Str(o, 2, orderId);
        Int(o, 3, coins);
        Str(o, 4, msg);
        Bool(o, 5, settled);
    }));

    private static byte[] Message(int field, byte[] body) => Body(o =>
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(body));
    });

    private static byte[] Body(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // The coded stream buffers its output, so without this flush ToArray would miss bytes.
        o.Flush();
        return ms.ToArray();
    }

    private static void Str(CodedOutputStream o, int field, string value)
    {
        // Empty strings are left out, as are false and zero in Bool and Int; a reader takes an
        // absent field as that default.
        if (value.Length == 0) return;
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(value);
    }

    private static void Bool(CodedOutputStream o, int field, bool value)
    {
        if (!value) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteBool(true);
    }

    private static void Int(CodedOutputStream o, int field, long value)
    {
        if (value == 0) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteInt64(value);
    }
}
