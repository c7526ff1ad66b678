using System.Text.Json.Serialization;
using Game.Lobby.Map;
using Game.Player.Data;
using Game.Rewards.Collectables;
using Game.Services.Platform;

namespace Game.Shell.Util;

/// <summary>The game's other stored and received JSON forms, generated ahead of time.</summary>
[JsonSerializable(typeof(Dictionary<int, int>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(LevelUpDataModel))]
[JsonSerializable(typeof(CollectablesListModel))]
[JsonSerializable(typeof(MapLayout.Doc))]
[JsonSerializable(typeof(RizozaService.AppUpdateInfo))]
internal sealed partial class GameJson : JsonSerializerContext;
