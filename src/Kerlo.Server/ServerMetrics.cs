using System.Diagnostics.Metrics;

namespace Kerlo.Server;

/// <summary>The server's counters on the meter "Kerlo.Server" (read them with dotnet-counters).</summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Kerlo.Server";

    readonly Meter _meter;

    /// <summary>This server's meter (one per server; a process may hold several, as the tests do).</summary>
    public Meter Meter => _meter;
    public readonly UpDownCounter<long> rooms;
    public readonly UpDownCounter<long> connections;
    public readonly Counter<long> messages;
    public readonly Counter<long> refused;
    public readonly Counter<long> events;

    public ServerMetrics(IMeterFactory factory)
    {
        _meter = factory.Create(MeterName);
        rooms = _meter.CreateUpDownCounter<long>("kerlo.rooms", "{room}", "Rooms created and not yet removed by this process");
        connections = _meter.CreateUpDownCounter<long>("kerlo.connections", "{connection}", "Open hub connections");
        messages = _meter.CreateCounter<long>("kerlo.messages", "{message}", "Requests received from clients");
        refused = _meter.CreateCounter<long>("kerlo.messages.refused", "{message}", "Requests refused, by reason");
        events = _meter.CreateCounter<long>("kerlo.events", "{event}", "Room events sent");
    }

    public void Dispose() => _meter.Dispose();
}
