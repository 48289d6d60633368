using System.Net.Sockets;

namespace Vonteka.Desktop;

/// <summary>Whether the X server named by $DISPLAY ([host]:number[.screen]) takes a connection.</summary>
public static class XDisplay
{
    const int TcpBasePort = 6000;
    static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True where no X display is needed (Windows, macOS) or the one of $DISPLAY answers.</summary>
    public static bool Answers() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || Answers(Environment.GetEnvironmentVariable("DISPLAY") ?? "");

    public static bool Answers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(display[(colon + 1)..].Split('.')[0], out int number)) return false;
        string host = display[..colon];
        try
        {
            return host is "" or "unix" ? AnswersLocally(number) : AnswersOverTcp(host, TcpBasePort + number);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The local socket, as a file or in the abstract namespace where servers also listen.</summary>
    static bool AnswersLocally(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        foreach (var name in new[] { path, "\0" + path })
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (SocketException)
            {
            }
        }
        return false;
    }

    static bool AnswersOverTcp(string host, int port)
    {
        using var client = new TcpClient();
        try
        {
            return client.ConnectAsync(host, port).Wait(TcpTimeout);
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
