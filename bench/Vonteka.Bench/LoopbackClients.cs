using System.Net;
using System.Net.Sockets;

namespace Vonteka.Bench;

/// <summary>HTTP clients whose connections come from a loopback address of their choice (any 127.0.0.x on Linux): players of their own to a rate limit per address.</summary>
public static class LoopbackClients
{
    public static HttpClient From(string address, Uri? baseAddress = null) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = baseAddress, Timeout = TimeSpan.FromMinutes(5) };
}
