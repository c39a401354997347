using System.Globalization;
using System.Net.Sockets;

namespace Stackora.Desktop;

/// <summary>
/// Decides whether a window can be opened before raylib is asked to: with no display raylib 5.5 does not
/// fail, it crashes. The native library is X11 only, so a Wayland session needs XWayland (which sets
/// DISPLAY). A local display is checked by connecting to its socket, a remote one by its TCP port.
/// </summary>
public static class DisplayProbe
{
    // Also read by players of a download, who have no sources to "dotnet run": the advice names no build command.
    public const string HowToGetOne =
        "run it from a desktop session, or without a screen under a virtual one: put xvfb-run -a in front of the same command (or add --headless for the logic only)";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> is one line saying why and what to do.</summary>
    public static bool TryFindDisplay(out string problem) =>
        TryFindDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out problem);

    internal static bool TryFindDisplay(string? display, string? wayland, out string problem)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = string.IsNullOrWhiteSpace(wayland)
                ? "no display found (DISPLAY is not set); " + HowToGetOne
                : "only a Wayland display found (WAYLAND_DISPLAY=" + wayland + ", DISPLAY is not set) and the window needs X11 or XWayland; " + HowToGetOne;
            return false;
        }
        if (!TryParse(display, out string host, out int number))
        {
            problem = "DISPLAY='" + display + "' is not an X display such as :0; " + HowToGetOne;
            return false;
        }
        if (host.Length == 0 || host == "unix")
        {
            if (ConnectLocal(number)) { problem = ""; return true; }
            problem = "no X server answers on DISPLAY=" + display + "; " + HowToGetOne;
            return false;
        }
        if (ConnectTcp(host, 6000 + number)) { problem = ""; return true; }
        problem = "the X server of DISPLAY=" + display + " cannot be reached; " + HowToGetOne;
        return false;
    }

    /// <summary>Splits "host:N.S" (host may be empty, "unix", a name or an address).</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 0;
    }

    private static bool ConnectLocal(int number)
    {
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        // Servers in containers may only have the abstract socket, so try that too.
        return (File.Exists(path) && ConnectUnix(path)) || ConnectUnix("\0" + path);
    }

    // A local socket answers at once (the asynchronous connect would start the socket engine's threads for it, which
    // costs a start more than the answer); one whose server has a full queue says so, and a server is there.
    private static bool ConnectUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.TryAgain or SocketError.InProgress)
        {
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool ConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
