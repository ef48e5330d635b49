using System.Text.Json;
using System.Text.Json.Serialization;

namespace Homeward.Online;

/// <summary>
/// The wire messages' JSON, written at build time: NativeAOT builds of the game have no
/// reflection-based serializer, so every message the client sends or reads is listed here.
/// <see cref="OnlineClient.ConfigureJson"/> puts it first in the hub's resolver chain.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RoomEvent))]
[JsonSerializable(typeof(RoomView))]
[JsonSerializable(typeof(Standing))]
[JsonSerializable(typeof(Reply))]
[JsonSerializable(typeof(SeatReply))]
[JsonSerializable(typeof(WatchReply))]
[JsonSerializable(typeof(EventsReply))]
[JsonSerializable(typeof(RecordReply))]
[JsonSerializable(typeof(CreateRoomRequest))]
[JsonSerializable(typeof(ClaimSeatRequest))]
[JsonSerializable(typeof(RejoinRequest))]
[JsonSerializable(typeof(SeatRequest))]
[JsonSerializable(typeof(SayRequest))]
[JsonSerializable(typeof(WordSaid))]
[JsonSerializable(typeof(ConfigureRequest))]
[JsonSerializable(typeof(PressRequest))]
[JsonSerializable(typeof(ContributeRequest))]
[JsonSerializable(typeof(WatchRequest))]
[JsonSerializable(typeof(CatchUpRequest))]
[JsonSerializable(typeof(RoomRequest))]
[JsonSerializable(typeof(QuickMatchRequest))]
[JsonSerializable(typeof(LeaveQueueRequest))]
[JsonSerializable(typeof(QueueReply))]
[JsonSerializable(typeof(QuickMatched))]
public sealed partial class OnlineJson : JsonSerializerContext;
