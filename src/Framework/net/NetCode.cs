namespace Base.Net;

/// <summary>
/// Result codes of the network layer: carried in <see cref="RMessage.RetCode"/> of the pseudo-messages 101
/// (connection result) and 102 (connection lost). The framework itself reports <see cref="CreateTCPErr"/>,
/// <see cref="ConnectErr"/>, <see cref="ConnectFalse"/>, <see cref="DecodeErr"/>, <see cref="ReceiveErr"/>,
/// <see cref="TimeOut"/> and <see cref="Success"/>; the others are for the game assembly.
/// </summary>
public enum NetCode
{
    Unknown = 0,

    /// <summary>The TCP client could not be created.</summary>
    CreateTCPErr = 1,

    /// <summary>The connection attempt failed with an error.</summary>
    ConnectErr = 2,

    /// <summary>The connection was gone when the read loop looked at it.</summary>
    ConnectFalse = 3,

    EncodeErr = 4,

    /// <summary>The server's byte stream could not be cut into frames; the connection was closed.</summary>
    DecodeErr = 5,

    /// <summary>Reading failed or returned a negative count.</summary>
    ReceiveErr = 6,

    IsConnecting = 7,
    IsConnected = 8,

    /// <summary>The connection attempt, or a write on the connection, took longer than its time-out.</summary>
    TimeOut = 100,

    /// <summary>Connected.</summary>
    Success = 101,

    Closed = 102,
}
