using System.Text.Json.Nodes;

namespace DiceHost.Settings;

/// <summary>
/// The connection record of one server environment. Readers get copies (see
/// <see cref="GameConst"/>), so changing a copy never changes the build's settings.
/// A class rather than a struct so that field writes made through the script binding stick.
/// </summary>
public sealed class GameEnviroment
{
    /// <summary>Base URLs of the HTTP API, in the order the HTTP service tries them.</summary>
    public string[] httpUrl = [];

    /// <summary>Base URL of the data-report endpoint ("/report" is appended by the HTTP service).</summary>
    public string reportUrl = "";

    public string socketAddress = "";
    public int socketPort;

    /// <summary>Root URL of the content server (its "AssetBundles/" and "Config/" folders); empty when there is none. The scripts hand it to the patch manager.</summary>
    public string contentUrl = "";

    /// <summary>Websocket URL of the chat service; empty when there is none. The scripts hand it to the chat socket.</summary>
    public string chatUrl = "";

    public GameEnviroment() { }

    public GameEnviroment(string[] httpUrl, string reportUrl, string socketAddress, int socketPort)
    {
        this.httpUrl = httpUrl ?? [];
        this.reportUrl = reportUrl ?? "";
        this.socketAddress = socketAddress ?? "";
        this.socketPort = socketPort;
    }

    public GameEnviroment Clone() => new((string[])httpUrl.Clone(), reportUrl, socketAddress, socketPort) { contentUrl = contentUrl, chatUrl = chatUrl };

    /// <summary>Reads a record written as {"httpUrl": [...], "reportUrl", "socketAddress", "socketPort", optional "contentUrl" and "chatUrl"}.</summary>
    public static GameEnviroment FromJson(JsonObject json)
    {
        var record = new GameEnviroment();
        if (json["httpUrl"] is JsonArray urls)
            record.httpUrl = urls.Select(u => u?.GetValue<string>() ?? "").ToArray();
        if (json["reportUrl"] is JsonValue report) record.reportUrl = report.GetValue<string>();
        if (json["socketAddress"] is JsonValue address) record.socketAddress = address.GetValue<string>();
        if (json["socketPort"] is JsonValue port) record.socketPort = port.GetValue<int>();
        if (json["contentUrl"] is JsonValue content) record.contentUrl = content.GetValue<string>();
        if (json["chatUrl"] is JsonValue chat) record.chatUrl = chat.GetValue<string>();
        if (record.socketPort is < 0 or > 65535)
            throw new FormatException($"socketPort {record.socketPort} is not a port number");
        return record;
    }

    public JsonObject ToJson() => new()
    {
        ["httpUrl"] = new JsonArray(httpUrl.Select(u => (JsonNode?)JsonValue.Create(u)).ToArray()),
        ["reportUrl"] = reportUrl,
        ["socketAddress"] = socketAddress,
        ["socketPort"] = socketPort,
        ["contentUrl"] = contentUrl,
        ["chatUrl"] = chatUrl,
    };

    public override string ToString() =>
        $"httpUrl=[{string.Join(", ", httpUrl)}] reportUrl={reportUrl} socket={socketAddress}:{socketPort} content={contentUrl} chat={chatUrl}";
}
