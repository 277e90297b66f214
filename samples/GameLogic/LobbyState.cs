/// <summary>Where the lobby stands: waiting for the player, connecting, logging in, logged in, or failed.</summary>
public enum LobbyState
{
    Waiting,
    Connecting,
    LoggingIn,
    LoggedIn,
    Failed,
}
