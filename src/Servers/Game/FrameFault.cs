namespace DiceHost.Servers.Game;

/// <summary>What the game server does to the frames it sends while the fault is set.</summary>
public enum FrameFault
{
    None,

    /// <summary>Every byte in a write of its own, so the client sees frames split across reads.</summary>
    OneByteWrites,

    /// <summary>The head and half of the body, then nothing more on that connection.</summary>
    StallMidFrame,

    /// <summary>The head and half of the body, then the connection is closed.</summary>
    CloseMidFrame,

    /// <summary>A head whose first two bytes are not "BM".</summary>
    BadMarker,

    /// <summary>A head announcing a body of int.MaxValue bytes.</summary>
    HugeLength,

    /// <summary>A head announcing a negative body length.</summary>
    NegativeLength,

    /// <summary>Bytes that are no frame at all.</summary>
    Garbage,

    /// <summary>A whole frame whose payload is encrypted with a key neither side holds.</summary>
    WrongKey,
}
