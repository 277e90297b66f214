namespace DemoServices;

/// <summary>Opens a channel to a running game server, logs in and prints the server time.</summary>
public static class NetProbe
{
    /// <summary>Runs the probe; true when the server answered in time.</summary>
    public static Task<bool> RunAsync(string host, int port, TextWriter output, TimeSpan timeout)
    {
        output.WriteLine("probe of " + host + ":" + port + " is not ready yet (" + timeout + ")");
        return Task.FromResult(false);
    }
}
