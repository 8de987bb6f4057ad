/*
 * Declares log calls as extension methods on ILogger; the logging source generator writes their
 * bodies from the attributes. Placeholders are matched to parameters by name, so renaming one
 * means renaming the other.
 */
using Kerlo.Protocol;
using Microsoft.Extensions.Logging;

namespace Kerlo.Server;

/// <summary>The server's log lines, built only when their level is on.</summary>
static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "room {Code} created on board {Board}")]
    public static partial void RoomCreated(this ILogger log, string code, Board board);

    [LoggerMessage(Level = LogLevel.Information, Message = "room {Code} removed")]
    public static partial void RoomRemoved(this ILogger log, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "due rooms not served: {Message}")]
    public static partial void DueNotServed(this ILogger log, string message);

    /// <summary>
    /// The exception has no placeholder because the generator hands it to the logger as the entry's
    /// exception, separate from the message text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Method} failed")]
    public static partial void RequestFailed(this ILogger log, Exception error, string method);
}
