/*
 * Builds the lobby screen on its own engine host and raycasts the centres of its buttons to learn
 * which object would take a press there. Build has to come first in a test: it sizes the screen,
 * creates the canvas and runs the frames. HitAt then gives the object hit at a point, and ButtonOf
 * and IsUnder climb its parents to find the button it belongs to or the branch it lies in.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Scenes;

namespace Game.Tests.Lobby;

/// <summary>The lobby screen's buttons as the pointer finds them: each one reachable, none under another, the weekly board over them all.</summary>
public sealed class LobbyScreenTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private Game.Lobby.LobbyScreen Build()
    {
        UiSystem.Of(_host).ScreenSize = new Vector2(540, 960);
        var canvas = UiSystem.Of(_host).CreateCanvas("LobbyCanvas", 0, GameScenes.Reference).Owner;
        var screen = Game.Lobby.LobbyScreen.Build(canvas);
        _host.RunFrames(2);
        return screen;
    }

    private SceneObject? HitAt(Vector2 world) => UiSystem.Of(_host).Raycast(world)?.Owner;

    private static Button? ButtonOf(SceneObject? hit)
    {
        // The climb starts at the hit object itself, so an icon or text inside a button resolves
        // to that button, and a hit on nothing gives null.
        for (var o = hit; o != null; o = o.Parent)
            if (o.GetComponent<Button>() is { } button)
                return button;
        return null;
    }

    private static bool IsUnder(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent)
            if (o == root)
                return true;
        return false;
    }

    [Fact]
    public void EveryLobbyButtonTakesPressesAnywhereOnItsFaceIconAndText()
    {
        var screen = Build();
        var coins = screen.Coins.Currency!;
        foreach (var part in coins.Owner.Children.Append(coins.Owner))
            Assert.Same(coins, ButtonOf(HitAt(part.Rect().WorldBounds.Center)));

        var covered = new List<string>();
        foreach (var button in _host.Scenes.FindComponents<Button>())
        {
            // && binds tighter than ||: an inactive button is skipped, and so is one outside the
            // lobby's branch unless it is the coins button.
            if (!button.Owner.ActiveInHierarchy || !IsUnder(button.Owner, screen.Lobby.Owner) && button != coins)
                continue;
            // A lock plate over its own button takes the press instead, by design.
            var hit = ButtonOf(HitAt(button.Owner.Rect().WorldBounds.Center));
            if (hit == null || hit != button && !IsUnder(hit.Owner, button.Owner))
                covered.Add(button.Owner.Name);
        }

        Assert.Empty(covered);
    }

    [Fact]
    public void TheWeeklyBoardCoversEveryTileAndButtonBelowIt()
    {
        var screen = Build();
        var board = screen.Lobby.WeeklyTournament!.Owner;
        screen.Lobby.WeeklyTournamentButton!.Press();
        _host.RunFrames(2);
        var area = board.Rect().WorldBounds;
        var under = _host.Scenes.FindComponents<Button>()
            .Where(b => b.Owner.ActiveInHierarchy && !IsUnder(b.Owner, board) && area.Contains(b.Owner.Rect().WorldBounds.Center))
            .ToList();

        // Assert.All passes on an empty list, so this first makes sure that the board had
        // something to cover.
        Assert.NotEmpty(under);
        Assert.All(under, b => Assert.True(IsUnder(HitAt(b.Owner.Rect().WorldBounds.Center), board), b.Owner.Name));
    }
}
