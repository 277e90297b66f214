using System.Net.Sockets;

namespace Engine.Desktop;

/// <summary>
/// Tells beforehand whether a window can be opened on Linux: the native window library does not survive a display
/// it cannot reach, so the backend asks first. A local X display is tried through its socket; other displays are
/// assumed reachable.
/// </summary>
internal static class DisplayProbe
{
    private const string X11SocketFolder = "/tmp/.X11-unix/X";

    /// <summary>Returns true when a window may be opened; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return true;
            }

            reason = "no display (DISPLAY is not set)";
            return false;
        }

        var number = LocalDisplayNumber(display);
        if (number == null)
        {
            return true;
        }

        if (CanConnect(X11SocketFolder + number) || CanConnect("\0" + X11SocketFolder + number))
        {
            return true;
        }

        reason = "display " + display + " cannot be reached";
        return false;
    }

    /// <summary>The display number of a local display (":1", ":1.0", "unix:1"), or null for another host.</summary>
    internal static string? LocalDisplayNumber(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        var host = display[..colon];
        if (host.Length != 0 && host != "unix")
        {
            return null;
        }

        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        if (number.Length == 0)
        {
            return null;
        }

        foreach (var c in number)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return number;
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
