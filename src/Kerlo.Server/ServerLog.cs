/*
 * Declares the server's log lines as extension methods on ILogger, whose bodies the logging source
 * generator writes from the attributes. Each placeholder in a message is filled from the parameter
 * of the same name, so the two must be renamed together.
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "sending to room {Code} failed: {Message}")]
    public static partial void SendFailed(this ILogger log, string code, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "room {Code} is gone from the store; its members are told")]
    public static partial void RoomLost(this ILogger log, string code);

    /// <summary>
    /// RoomWatch passes its class name as the work and then waits longer before the next try, up to
    /// 8 seconds.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "background work {Work} failed, trying again: {Message}")]
    public static partial void BackgroundFailed(this ILogger log, string work, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "connection {Connection} closed: {Reason}")]
    public static partial void ConnectionClosed(this ILogger log, string connection, string reason);

    /// <summary>
    /// HubGuard picks this line when a fault maps to Unavailable, and leaves the exception out.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "request {Method} refused: the store is unavailable")]
    public static partial void RequestUnavailable(this ILogger log, string method);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Method} failed")]
    public static partial void RequestFailed(this ILogger log, Exception error, string method);
}
