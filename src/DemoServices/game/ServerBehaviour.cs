namespace DemoServices;

/// <summary>How the game server treats its clients; tests switch it to provoke the client's failure paths.</summary>
public enum ServerBehaviour
{
    /// <summary>Reads every frame and answers the demo messages.</summary>
    Normal,

    /// <summary>Writes the first half of the next reply, then closes that connection.</summary>
    CloseMidFrame,

    /// <summary>Stops reading and answering until the behaviour changes; connections stay open.</summary>
    Stall,

    /// <summary>Answers the next request with bytes that cannot be cut into frames (an impossible length).</summary>
    Garbage,
}
