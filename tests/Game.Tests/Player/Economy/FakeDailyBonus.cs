using Backend.Data;
using Game.Player.Shop;

namespace Game.Tests.Player.Economy;

/// <summary>A daily-bonus backend whose nodes the test sets; every "logic.get" is answered at once or held.</summary>
internal sealed class FakeDailyBonus : IDailyBonusLogic
{
    public IReadOnlyDictionary<int, LogicNode>? Nodes { get; set; }

    public long UnixNow { get; set; } = 1_800_000_000;

    public bool AnswerAtOnce { get; set; } = true;

    public int Requests { get; private set; }

    public List<Action<string>> Pending { get; } = [];

    public void GetLogic(Action<string> answered)
    {
        Requests++;
        if (AnswerAtOnce)
            answered("ok");
        else
            Pending.Add(answered);
    }
}
