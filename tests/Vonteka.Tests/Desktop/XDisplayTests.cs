using System.Net;
using System.Net.Sockets;
using Vonteka.Desktop;

namespace Vonteka.Tests.Desktop;

public class XDisplayTests
{
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData(":x")]
    [InlineData("127.0.0.1:")]
    public void A_malformed_display_does_not_answer(string display) => Assert.False(XDisplay.Answers(display));

    [Fact]
    public void A_display_answers_only_where_a_server_listens()
    {
        // An X display number n is TCP port 6000 + n; a listener on a free port stands in for a server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int number = ((IPEndPoint)listener.LocalEndpoint).Port - 6000;
        try
        {
            Assert.True(XDisplay.Answers($"127.0.0.1:{number}"));
            Assert.True(XDisplay.Answers($"127.0.0.1:{number}.0"));
        }
        finally
        {
            listener.Stop();
        }
        // A port bound but not listening refuses connections, and no parallel test can take it meanwhile.
        using var quiet = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        quiet.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int silent = ((IPEndPoint)quiet.LocalEndPoint!).Port - 6000;
        Assert.False(XDisplay.Answers($"127.0.0.1:{silent}"));
        Assert.False(XDisplay.Answers($":{silent}"));
    }
}
