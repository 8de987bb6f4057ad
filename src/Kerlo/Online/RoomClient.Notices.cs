using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kerlo.Online;

// The server's notices to one connection, and the creator's removal of a member.
public sealed partial class RoomClient
{
    /// <summary>This connection is out of its room: lost, taken over or removed (any thread).</summary>
    public event Action<RoomNotice>? NoticeReceived;

    void ListenToNotices() => _hub.On<RoomNotice>(RoomHub.Notice, n => NoticeReceived?.Invoke(n));

    public Task<Reply> RemoveMember(int member) => _hub.InvokeAsync<Reply>(RoomHub.RemoveMember, member);

    /// <summary>WebSockets whose TCP connection starts from the given local address.</summary>
    static Func<WebSocketConnectionContext, CancellationToken, ValueTask<WebSocket>> FromAddress(IPAddress from) => async (context, cancel) =>
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (c, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(c.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(context.Uri, new HttpMessageInvoker(handler), cancel);
        return ws;
    };
}
