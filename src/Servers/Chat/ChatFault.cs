namespace DiceHost.Servers.Chat;

/// <summary>What the chat server does instead of its next reply.</summary>
public enum ChatFault
{
    None,

    /// <summary>Ends the connection without a closing handshake.</summary>
    Drop,

    /// <summary>Sends packets whose lengths disagree with their size, then goes on as usual.</summary>
    Garbage,

    /// <summary>Closes the websocket with a handshake ("closed by the server").</summary>
    Close,

    /// <summary>Answers the client's next close by dropping the connection instead of finishing the handshake.</summary>
    DropOnClose,
}
