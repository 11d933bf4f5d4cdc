namespace DiceHost.Log;

/// <summary>The reply to an upload: status line and body text.</summary>
public sealed class LogUploadResponse
{
    public LogUploadResponse(int statusCode, string message, string dataAsText)
    {
        StatusCode = statusCode;
        Message = message;
        DataAsText = dataAsText;
    }

    public int StatusCode { get; }

    /// <summary>The status line's reason phrase.</summary>
    public string Message { get; }

    public string DataAsText { get; }

    public bool IsSuccessStatusCode => StatusCode is >= 200 and < 300;
}
