/*
 * Builds the round popups on a real canvas and measures how their cards fit the rows that are
 * shown. Each test shows some rows, runs two frames so that the layout can settle, and then reads
 * the card found through PanelRowsFit. The results test compares world bounds, which are in screen
 * pixels, while the briefing test compares SizeDelta, which is in canvas units.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Match.Briefing;
using Game.Match.Windows;

namespace Game.Tests.Match.Round;

/// <summary>The round windows end under the rows they show, and a headerless results table names its columns in each row.</summary>
public sealed class WindowFitTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private SceneObject Canvas()
    {
        // The screen is half the canvas's 1080 x 1920 reference size, hence the factor 0.5 in the
        // bounds checked below.
        UiSystem.Of(_host).ScreenSize = new Vector2(540, 960);
        return UiSystem.Of(_host).CreateCanvas("Popups", 10, new Vector2(1080, 1920)).Owner;
    }

    private static RectTransform Card(Component view) => view.Owner.GetComponentInChildren<Game.Shell.Widgets.PanelRowsFit>()!.Panel!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void TheResultsCardEndsUnderItsRowsAndTheCountdown(int rows)
    {
        var view = RoundResultsPopupView.Build(Canvas());
        view.Owner.GetComponent<Popup>()!.Show(false);
        for (var i = 0; i < rows; i++) view.users[i].Show();
        // The tabs are up only for more than two rows; without them the rows carry their own
        // captions, as the last check expects.
        view.Tabs!.SetActive(rows > 2);
        _host.RunFrames(2);

        var card = Card(view).WorldBounds;
        var lastRow = view.users[rows - 1].Owner.Rect().WorldBounds;
        var countdown = view.countdownText!.Rect().WorldBounds;
        // Four rows may use the full 1180 units, 591 pixels with the tolerance; fewer rows must
        // stay within 80% of that, 472 pixels.
        Assert.InRange(card.Height, 0, rows == 4 ? 1180 * 0.5f + 1 : 1180 * 0.5f * 0.8f);
        var title = view.roundNumberText!.Owner.Rect().WorldBounds.Center.Y;
        // Distances from the title grow down the card whichever way the y axis points.
        float FromTitle(float y) => Math.Abs(y - title);
        // Top to bottom: the last row, the countdown under it, then the card's lower edge.
        Assert.True(FromTitle(countdown.Center.Y) - FromTitle(lastRow.Center.Y) >= (lastRow.Height + countdown.Height) / 2, "countdown under the rows");
        // Of the card's two horizontal edges, the one farther from the title is the lower one.
        Assert.True(FromTitle(countdown.Center.Y) + countdown.Height / 2 < Math.Max(FromTitle(card.YMin), FromTitle(card.YMax)), "countdown inside the card");
        Assert.All(view.users.Take(rows), u => Assert.All(u.captions, c => Assert.Equal(rows <= 2, c.ActiveSelf)));
    }

    [Fact]
    public void TheBriefingCardIsShorterWithTwoPlayersThanWithFour()
    {
        var canvas = Canvas();
        float Height(int players)
        {
            var view = RoundBriefingPopupView.Build(canvas);
            view.Owner.GetComponent<Popup>()!.Show(false);
            for (var i = 0; i < players; i++) view.users[i].Root!.SetActive(true);
            _host.RunFrames(2);
            return Card(view).SizeDelta.Y;
        }

        var two = Height(2);
        var four = Height(4);
        // The two extra rows add 130 canvas units each, compared to one decimal place.
        Assert.Equal(2 * 130, four - two, 1);
    }
}
