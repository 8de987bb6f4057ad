/*
 * Runs a real test server and checks its two ways of reporting load, the ServerMetrics counters
 * and the /health JSON, against one room with one seated player. A MeterListener is attached
 * before the first peer connects, so the totals in the shared dictionary cover what the peers do.
 */
using System.Diagnostics.Metrics;
using System.Text.Json.Nodes;
using Kerlo.Protocol;
using Kerlo.Tests;
using Microsoft.Extensions.DependencyInjection;

namespace Kerlo.Server.Tests;

public sealed class HealthTests
{
    [Fact]
    public async Task Health_and_the_counters_report_rooms_connections_and_messages()
    {
        await using var server = await TestServer.Start();
        var meter = server.Services.GetRequiredService<ServerMetrics>().Meter;
        Assert.Equal(ServerMetrics.MeterName, meter.Name);
        var seen = new Dictionary<string, long>();
        using var listener = new MeterListener();
        // A MeterListener hears about instruments from the whole process, so comparing the Meter
        // instance rather than its name keeps other servers' counts out.
        listener.InstrumentPublished = (i, l) => { if (i.Meter == meter) l.EnableMeasurementEvents(i); };
        // Measurements arrive as increments on whichever thread records them, hence the running
        // sum under a lock.
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => { lock (seen) seen[i.Name] = seen.GetValueOrDefault(i.Name) + v; });
        listener.Start();

        await using (var a = await Peer.Connect(server.Address))
        {
            await a.Create(Board.short4player);
            await a.Claim(1, "Anna");
            await using (var b = await Peer.Connect(server.Address)) Assert.Equal(ErrorCode.NotInRoom, (await b.client.StartGame()).Error);
            using var http = new HttpClient();
            var health = JsonNode.Parse(await http.GetStringAsync("http://" + server.Address + "/health"))!;
            Assert.Equal("ok", (string)health["status"]!);
            Assert.Equal(ReleaseVersion.FromFile(), (string)health["version"]!);
            Assert.Equal("memory", (string)health["store"]!);
            Assert.Equal(1, (long)health["rooms"]!);
            lock (seen)
            {
                Assert.Equal(1, seen["kerlo.rooms"]);
                Assert.True(seen["kerlo.connections"] >= 1);
                // Creating the room and claiming the seat already make two.
                Assert.True(seen["kerlo.messages"] >= 2);
                Assert.True(seen["kerlo.events"] >= 1);
            }
        }
    }
}
