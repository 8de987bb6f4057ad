using System.Diagnostics.Metrics;

namespace Kerlo.Server;

/// <summary>The server's counters on the meter "Kerlo.Server" (read them with dotnet-counters).</summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Kerlo.Server";

    readonly Meter _meter;

    /// <summary>This server's meter (one per server; a process may hold several, as the tests do).</summary>
    public Meter Meter => _meter;
    public UpDownCounter<long> rooms { get; }
    public UpDownCounter<long> connections { get; }
    public Counter<long> messages { get; }
    public Counter<long> refused { get; }
    public Counter<long> events { get; }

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
