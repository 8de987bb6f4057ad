using System.Text.Json;
using System.Text.Json.Serialization;
using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>The hub's messages written by generated code, in the hub protocol's own form (camelCase names):
/// at thousands of events a second the general serializer's work and its per-call state were a large part of
/// what the server allocated. The JSON is the same; types not named here fall back to the general one.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RoomEvent))]
[JsonSerializable(typeof(Reply))]
[JsonSerializable(typeof(RoomReply))]
[JsonSerializable(typeof(RoomNotice))]
[JsonSerializable(typeof(QuickStatus))]
[JsonSerializable(typeof(Reaction))]
public sealed partial class HubJson : JsonSerializerContext;
