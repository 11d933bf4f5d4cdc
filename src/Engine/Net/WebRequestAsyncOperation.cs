using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Net;

/// <summary>The operation a sent request returns; routines yield on it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
