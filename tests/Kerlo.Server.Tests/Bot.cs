using Kerlo.Online;
using Kerlo.Protocol;

namespace Kerlo.Server.Tests;

/// <summary>Plays one seat through the protocol until stopped: throws in its turn, moves the first figure the server takes.</summary>
public sealed class Bot
{
    readonly Func<RoomEvent?> _last;
    readonly Func<RoomClient> _client;
    readonly int _seat;
    public int actions { get; set; }

    public Bot(Func<RoomEvent?> last, Func<RoomClient> client, int seat)
    {
        _last = last;
        _client = client;
        _seat = seat;
    }

    public async Task Run(CancellationToken stop)
    {
        long handled = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(60, stop);
                var last = _last();
                if (last == null || last.Seq == handled || last.Current != _seat || last.Kind is EventKind.Seats or EventKind.Ended) continue;
                handled = last.Seq;
                var c = _client();
                try
                {
                    if (!last.MustMove) { if ((await c.Throw()).Ok) actions++; continue; }
                    for (int f = 1; f <= 4; f++)
                        if ((await c.Move(f)).Ok) { actions++; break; }
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or System.Net.WebSockets.WebSocketException)
                {
                    // The test dropped the connection under it on purpose: act again on the same event
                    // once the seat is resumed on a new connection.
                    handled = 0;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
