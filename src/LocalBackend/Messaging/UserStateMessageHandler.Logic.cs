/*
 * Moves accounts through their logic trees and writes their graph variables, on the LocalUserState
 * that the caller hands in while holding _lock. A tree sits on one node with counters and an
 * optional timer; it leaves the node through ExitNode, either when its capped counters are full or
 * when its time has run out. No clock callback drives the timers: they are checked when a logic
 * request arrives. ExitNode pushes the exit, applies the node's attribute results, then moves or
 * removes the tree.
 */
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>The logic trees (their counters, timers and exits) and the graphs.</summary>
public sealed partial class UserStateMessageHandler
{
    // ---- logic ----

    private List<object?> LogicList(LocalUserState state)
    {
        // The node's counters come first. A running timer follows as one more entry with an empty
        // name, its value being the seconds left and its maxValue the full time.
        var list = new List<object?>();
        foreach (var tree in state.Logic)
        {
            var vars = new List<object?>();
            foreach (var v in tree.Vars)
                vars.Add(new TavrixObject { ["type"] = v.Type, ["name"] = v.Name, ["value"] = v.Value, ["maxValue"] = v.MaxValue });
            // Zero counts as a timer, one that has already run out; a negative TimerSeconds means
            // the node has none.
            if (tree.TimerSeconds >= 0)
                vars.Add(new TavrixObject { ["type"] = tree.IsTimeout ? "timeout" : "timer", ["name"] = "", ["value"] = TimeLeft(tree), ["maxValue"] = tree.TimerSeconds });
            list.Add(new TavrixObject
            {
                ["id"] = tree.TreeId,
                ["node"] = new TavrixObject { ["id"] = tree.NodeId, ["completion"] = 0, ["vars"] = vars },
            });
        }
        return list;
    }

    /// <summary>
    /// Elapsed time is cut to whole seconds, so zero is reached only after the full time: a
    /// 30-second timer at 29.9 seconds still gives 1. Without a timer the result is -1, which keeps
    /// it apart from an expired one.
    /// </summary>
    private int TimeLeft(LocalLogicTree tree)
    {
        if (tree.TimerSeconds < 0) return -1;
        var elapsed = (long)_time.GetElapsedTime(tree.TimerStartTimestamp).TotalSeconds;
        return (int)Math.Max(0, tree.TimerSeconds - elapsed);
    }

    private void ExpireTimers(LocalUserState state)
    {
        // Walks a copy because ExitNode may remove the tree from state.Logic, which would break
        // the enumeration. A tree leaves at most one node per call, even if the next node's timer
        // is zero.
        foreach (var tree in state.Logic.ToList())
            if (tree.TimerSeconds >= 0 && TimeLeft(tree) == 0) ExitNode(state, tree);
    }

    private void AnswerIncVar(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        var name = data.SafeGetString("name", "");
        var treeId = data.SafeGetValue("treeID", 0);
        // One call is one find, take or tap of the game: a larger "amount" from a client would claim
        // items no game gave, so each call adds one step whatever it asks.
        const int amount = 1;
        // Run before the step is counted, so a late request counts towards the node the tree has
        // moved to, not the one whose time is over.
        ExpireTimers(state);

        var found = false;
        foreach (var tree in state.Logic.ToList())
        {
            // A treeID of 0, also the default when it is absent, steps the named counter in every
            // tree that has it.
            if (treeId != 0 && tree.TreeId != treeId) continue;
            var variable = tree.Vars.Find(v => string.Equals(v.Name, name, StringComparison.Ordinal));
            if (variable == null) continue;
            found = true;
            var old = variable.Value;
            // Widened to long so that a counter at int.MaxValue stays there instead of wrapping. A
            // MaxValue of zero or less means no cap.
            var next = (long)old + amount;
            if (variable.MaxValue > 0) next = Math.Min(next, variable.MaxValue);
            variable.Value = (int)Math.Min(next, int.MaxValue);
            // Sent before any exit, while tree.NodeId still names the node on which the step was
            // made.
            PushToAccount(state.Account, "logic.progress", new TavrixObject
            {
                ["id"] = tree.NodeId,
                ["treeID"] = tree.TreeId,
                ["name"] = name,
                ["oldValue"] = old,
                ["value"] = variable.Value,
                ["maxValue"] = variable.MaxValue,
            });
            // Uncapped counters have no say in completion. The Count test matters because All is
            // true on an empty list, so a node without caps would otherwise exit at the first
            // step. With one counter at 4 of 5, this step makes it 5 and the tree exits.
            var counters = tree.Vars.Where(v => v.MaxValue > 0).ToList();
            if (counters.Count > 0 && counters.All(v => v.Value >= v.MaxValue)) ExitNode(state, tree);
        }

        session.SendAnswer(envelope, found ? "ok" : "paramsWrong", new TavrixObject { ["name"] = name });
    }

    /// <summary>
    /// Leaves the tree's node: "logic.exitNode" with its results, then the next node (from the Logic
    /// table when there is one, else the same counters afresh), or the tree ends.
    /// </summary>
    private void ExitNode(LocalUserState state, LocalLogicTree tree)
    {
        PushToAccount(state.Account, "logic.exitNode", new TavrixObject
        {
            ["id"] = tree.NodeId,
            ["treeID"] = tree.TreeId,
            ["name"] = tree.Name,
            ["results"] = tree.Results.Select(r => (object?)new TavrixObject(r)).ToList(),
        });
        // Applied before the tree moves, so the results are those of the node being left.
        ApplyAttributeResults(state, tree.Results);
        if (tree.NextNodeId <= 0)
        {
            state.Logic.Remove(tree);
            return;
        }

        // A missing table, tree or node all give null and lead to the fallback below.
        var next = _seed.LogicTable?.FirstOrDefault(t => t.id == tree.TreeId)?.nodes.Find(n => n.id == tree.NextNodeId);
        if (next != null)
        {
            tree.MoveTo(next);
        }
        else
        {
            tree.NodeId = tree.NextNodeId;
            // Cleared so the fallback node is the last: a tree on node 3 with next 4 becomes node
            // 4 with counters at 0, and its next exit removes it.
            tree.NextNodeId = 0;
            foreach (var v in tree.Vars) v.Value = 0;
        }
        // Restarted after the move; with the old start time the new node could expire at once.
        if (tree.TimerSeconds >= 0) tree.TimerStartTimestamp = _time.GetTimestamp();
    }

    /// <summary>"attr" results add their value to the attribute, "attrSet" results set it.</summary>
    private void ApplyAttributeResults(LocalUserState state, List<TavrixObject> results)
    {
        var changed = new List<object?>();
        foreach (var result in results)
        {
            var type = result.SafeGetString("type", "");
            var name = result.SafeGetString("name", "");
            if (name.Length == 0 || type is not ("attr" or "attrSet")) continue;
            var value = result.SafeGetValue("value", 0L);
            // With 10 held, an "attr" of 5 stores 15 and an "attrSet" of 5 stores 5. A held value
            // that does not convert to a number counts as zero.
            if (type == "attr" && state.Attributes.TryGetValue(name, out var held) && held != null && ValueConversion.TryGet(held, out long current))
                value += current;
            var stored = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            // Only entries that Store reports as changed go into the single push after the loop.
            if (Store(state, name, stored)) changed.Add(Entry(name, stored));
        }
        PushChanged(state, changed);
    }

    // ---- graphs ----

    private void AnswerGraphWrite(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data, bool change)
    {
        var name = data.SafeGetString("name", "");
        var graph = state.Graphs.Find(g => g.Id == data.SafeGetValue("graphID", 0));
        if (graph == null || name.Length == 0)
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
            return;
        }

        if (change)
        {
            // A change to an unset variable counts from 0, and the sum is clamped to the int
            // range.
            var current = graph.Vars.SafeGetValue(name, 0L);
            graph.Vars[name] = (int)Math.Clamp(current + data.SafeGetValue("val", 0L), int.MinValue, int.MaxValue);
        }
        else
        {
            graph.Vars[name] = data["val"] ?? 0;
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["name"] = name });
    }

    private static void AnswerGraphChoose(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        var graph = state.Graphs.Find(g => g.Id == data.SafeGetValue("graphID", 0));
        if (graph == null)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        // Without a "choice" the graph stays on its node and the answer is still "ok".
        graph.NodeId = data.SafeGetValue("choice", graph.NodeId);
        session.SendAnswer(envelope, "ok");
    }
}
