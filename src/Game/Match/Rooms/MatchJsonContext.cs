using System.Text.Json.Serialization;
using Game.Match.Pictures;

namespace Game.Match.Rooms;

/// <summary>The room, click and picture models <see cref="MatchJson"/> reads and stores, generated ahead of time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RoomModel))]
[JsonSerializable(typeof(GameClickedModel))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(Dictionary<int, PlayerResultsModel>))]
[JsonSerializable(typeof(VersionModel))]
[JsonSerializable(typeof(List<PictureDataModel>))]
internal sealed partial class MatchJsonContext : JsonSerializerContext;
