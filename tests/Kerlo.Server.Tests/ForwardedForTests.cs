using System.Net.WebSockets;
using Kerlo.Protocol;
using Kerlo.Testing;

namespace Kerlo.Server.Tests;

/// <summary>Behind a proxy the per-address limits count the players the proxy names, and only a trusted proxy
/// may name them.</summary>
public sealed class ForwardedForTests
{
    static async Task<ClientWebSocket?> Open(TestServer server, string forwardedFor)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("X-Forwarded-For", forwardedFor);
        try
        {
            await socket.ConnectAsync(new Uri("ws://" + server.Address + RoomHub.Path), default);
            return socket;
        }
        catch (WebSocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    [Theory]
    // Trusted: two players behind the proxy are two addresses.
    [InlineData("127.0.0.0/8", true)]
    [InlineData("127.0.0.1", true)]
    // Another proxy is trusted, not this peer: its header names nobody, all three count as the peer.
    [InlineData("127.0.0.2", false)]
    [InlineData("", false)]
    public async Task Only_a_trusted_proxy_names_the_players_address(string trusted, bool headerCounts)
    {
        await using var server = await TestServer.Start("Rooms:ConnectionsPerAddress", "2", "Rooms:TrustedProxies", trusted);
        var open = new List<ClientWebSocket?>();
        try
        {
            open.Add(await Open(server, "203.0.113.5"));
            open.Add(await Open(server, "203.0.113.5"));
            Assert.All(open, Assert.NotNull);
            // The same player a third time is over the limit either way.
            open.Add(await Open(server, "203.0.113.5"));
            Assert.Null(open[^1]);
            open.Add(await Open(server, "198.51.100.7"));
            Assert.Equal(headerCounts, open[^1] != null);
        }
        finally
        {
            foreach (var s in open) s?.Dispose();
        }
    }

    [Theory]
    [InlineData("proxy.internal")]
    [InlineData("10.0.0.0/99")]
    public void A_proxy_that_is_neither_an_address_nor_a_network_stops_the_start(string trusted)
    {
        var app = ServerApp.TryBuild(["--urls", "http://127.0.0.1:0", "--Rooms:TrustedProxies", trusted], out var error);
        Assert.Null(app);
        Assert.Contains("TrustedProxies", error, StringComparison.Ordinal);
    }
}
