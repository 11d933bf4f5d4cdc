namespace DiceHost.Servers.Fuzz;

/// <summary>
/// One frame or packet a fuzzing server sent: how it was made and, for an intact one, the
/// payload a client must deliver (for a chat packet the head and body).
/// </summary>
public sealed record FuzzFrame(string Kind, bool Intact, byte[] Payload, byte[]? Body = null);
