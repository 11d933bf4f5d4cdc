/*
 * Outcome of a web request; InProgress comes first, so it is the default value.
 */
namespace DiceHost.Engine.Net;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
