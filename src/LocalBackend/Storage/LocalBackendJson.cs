using System.Text.Json;
using System.Text.Json.Serialization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Housing;
using LocalBackend.Messaging;
using LocalBackend.Rewards;

namespace LocalBackend.Storage;

/// <summary>
/// Every form the backend keeps or answers in JSON, generated ahead of time. The primitive and wire
/// types are here for attribute values, which arrive as whatever the message held.
/// </summary>
[JsonSerializable(typeof(LocalAccount))]
[JsonSerializable(typeof(List<LocalAccount>))]
[JsonSerializable(typeof(PlayerProgress))]
[JsonSerializable(typeof(Dictionary<int, PlayerProgress>))]
[JsonSerializable(typeof(BoardsData))]
[JsonSerializable(typeof(FindCredits))]
[JsonSerializable(typeof(EconomyMessageHandler.DailyBonusRecord))]
[JsonSerializable(typeof(EconomyMessageHandler.MoneyboxRecord))]
[JsonSerializable(typeof(HousingMessageHandler.HouseState))]
[JsonSerializable(typeof(RewardsMessageHandler.TaskTreeRecord))]
[JsonSerializable(typeof(RewardsMessageHandler.CollectedRecord))]
[JsonSerializable(typeof(RewardsMessageHandler.ChestsRecord))]
[JsonSerializable(typeof(object))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(sbyte))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(short))]
[JsonSerializable(typeof(ushort))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(ulong))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(decimal))]
[JsonSerializable(typeof(byte[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(object[]))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<long>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<object>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(TavrixObject))]
internal sealed partial class LocalBackendJson : JsonSerializerContext;
