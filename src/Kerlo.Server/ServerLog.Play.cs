/*
 * Adds the quick match log lines to ServerLog; the logging source generator writes the method
 * bodies, matching each placeholder to a parameter by name.
 */
using Kerlo.Protocol;
using Microsoft.Extensions.Logging;

namespace Kerlo.Server;

static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "quick matches not paired: {Message}")]
    public static partial void QuickNotServed(this ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "quick match room {Code} on board {Board} for {Players} players")]
    public static partial void QuickRoom(this ILogger log, string code, Board board, int players);
}
