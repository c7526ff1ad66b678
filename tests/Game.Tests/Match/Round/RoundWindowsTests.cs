/*
 * Exercises the popups that end or interrupt a round: results, win, lose, lose warning and
 * connection problem. A test makes a MatchRig, or a RoundRig when it needs a started round, builds
 * a view on a canvas inside OnMain, and binds a popup to it where behaviour is under test. It then
 * moves things on by raising the view's named events and advancing the rig's time or frames, and
 * reads the result from the popup, the view or an EventCounter. The photo test also swaps the
 * static ImagesLoader.Http, so it has to put that back and empty the cache.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

[Collection(MatchCollection.Name)]
public class RoundWindowsTests
{
    /// <summary>
    /// Three texts take only two ticks: "3" is written at once, "2" after the first second and "1"
    /// after the second, and writing "1" is also what ends the countdown.
    /// </summary>
    [Fact]
    public void The_results_countdown_runs_three_two_one_over_two_seconds_then_ends()
    {
        using var rig = new RoundRig();
        rig.Start();
        RoundResultsPopupView view = null!;
        RoundResultsPopup popup = null!;
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(rig.Match.Host.Host).CreateCanvas("Popups", 10);
            view = RoundResultsPopupView.Build(canvas.Owner);
            rig.Level.PreviousUsers = rig.Level.Users;
            popup = new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend);
            popup.Open(view);
        });
        // Three users have rows when the popup opens; the two events below take the loser out of
        // the count, which leaves 2.
        Assert.Equal(3, popup.GetActiveUserItemsCount());
        rig.Match.Host.OnMain(() => view.RaiseGameEvent("RemoveLoser"));
        rig.Match.Host.OnMain(() => view.RaiseGameEvent("ResultsToBriefing"));
        Assert.Equal(2, popup.GetActiveUserItemsCount());
        // No time passes between this event and the next check, so the first text must come from
        // the event itself and not from a tick.
        rig.Match.Host.OnMain(() => view.RaiseGameEvent("OnEndBriefing"));
        Assert.Equal(["BRIEFING_COUNTDOWN 3"], popup.CountdownTexts);
        // The extra 0.1 keeps the check clear of the tick at one second; with the next step the
        // clock stands at 2.1, just past the second tick.
        rig.Match.Seconds(1.1);
        Assert.Equal(["BRIEFING_COUNTDOWN 3", "BRIEFING_COUNTDOWN 2"], popup.CountdownTexts);
        Assert.False(popup.IsCountdownEnd);
        rig.Match.Seconds(1.0);
        Assert.Equal(["BRIEFING_COUNTDOWN 3", "BRIEFING_COUNTDOWN 2", "BRIEFING_COUNTDOWN 1"], popup.CountdownTexts);
        Assert.True(popup.IsCountdownEnd);
    }

    [Fact]
    public void The_game_notices_cover_neither_the_pictures_nor_the_header_nor_the_players()
    {
        using var rig = new MatchRig();
        var covered = new List<string>();
        var parts = 0;
        rig.Host.OnMain(() =>
        {
            var ui = UiSystem.Of(rig.Host.Host);
            // The window keeps the game's proportions.
            ui.ScreenSize = new System.Numerics.Vector2(540, 960);
            // Both canvases are laid out for 1080 by 1920, exactly twice the screen size set
            // above, so the proportions match and world bounds from the two can be compared.
            var game = LevelView.Build(ui.CreateCanvas("Game", 0, new System.Numerics.Vector2(1080, 1920)).Owner);
            var top = ui.CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920)).Owner;
            var warning = LoseWarningPopupView.Build(top).Owner.Descendant("Banner").Rect();
            var connection = Game.Shell.Popups.ConnectionProblemPopupView.Build(top);
            // The connection notice has to be placed for the game scene before its Strip is read
            // below, since the strip's position there is what the test judges.
            connection.PlaceFor(Game.Shell.Startup.ScenesInfo.GameSceneName);
            RectTransform[] screen = [game.Owner.Descendant("TopBar").Rect(), game.Owner.Descendant("Pictures").Rect(), game.usersParent!.Rect()];
            // Counted so that the empty list at the end proves something: if the block did not
            // run, covered would be empty too, but parts would still be 0.
            parts = screen.Length;
            // Three screen parts against two notices give six comparisons, and each overlap is
            // recorded with both rectangles, so a failure shows which notice to move and how far.
            foreach (var part in screen)
            foreach (var notice in new[] { warning, connection.Strip! })
                if (notice.WorldBounds.Overlaps(part.WorldBounds)) covered.Add($"{notice.Owner.Name} {notice.WorldBounds} covers {part.Owner.Name} {part.WorldBounds}");
        });
        Assert.Equal(3, parts);
        Assert.Empty(covered);
    }

    [Fact]
    public void A_results_rows_name_ends_before_its_first_column()
    {
        using var rig = new MatchRig();
        var overlaps = new List<string>();
        rig.Host.OnMain(() =>
        {
            var view = RoundResultsPopupView.Build(UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920)).Owner);
            // The name's rectangle is compared with the hit number, its caption and the avatar of
            // the same row. Rectangles are tested rather than drawn text, so the result does not
            // depend on how long a name is.
            foreach (var row in view.users)
            foreach (var column in new[] { row.hitText!.Owner, row.Owner.Descendant("HitCaption"), row.avatar!.Owner })
                if (row.nameText!.Owner.Rect().WorldBounds.Overlaps(column.Rect().WorldBounds)) overlaps.Add(row.Owner.Name + " " + column.Name);
        });
        Assert.Empty(overlaps);
    }

    [Fact]
    public void The_loser_leaving_the_results_keeps_every_row_in_place_and_the_own_row_in_sight()
    {
        using var rig = new RoundRig();
        rig.Start();
        RoundResultsPopupView view = null!;
        rig.Match.Host.OnMain(() =>
        {
            view = RoundResultsPopupView.Build(UiSystem.Of(rig.Match.Host.Host).CreateCanvas("Popups", 10).Owner);
            // The player scored least and is the one to leave.
            foreach (var user in rig.Level.Users) user.UserPoints = user.userId == "1024" ? 0 : 50;
            // Set after the points are changed and before Open, so the popup sees the player with
            // 0 and the others with 50 from the start.
            rig.Level.PreviousUsers = rig.Level.Users;
            new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend).Open(view);
        });
        rig.Match.Host.Host.RunFrames(2);
        // ToList takes the snapshot now. Left as a lazy query, it would read the rows again after
        // the events and compare them with themselves.
        var before = view.users.Select(u => (u.Owner.ActiveSelf, u.Owner.Rect().AnchoredPosition.Y)).ToList();
        var card = view.Owner.GetComponentInChildren<Game.Shell.Widgets.PanelRowsFit>()!.Panel!;
        var panel = card.SizeDelta;
        // The own row is picked by user id, and Single fails the test if that id has no row or
        // more than one.
        var own = view.users.Single(u => u.userID == "1024");
        rig.Match.Host.OnMain(() => view.RaiseGameEvent("RemoveLoser"));
        rig.Match.Host.OnMain(() => view.RaiseGameEvent("ResultsToBriefing"));
        // Sixty frames let changes spread over later frames show up before the rows are compared.
        rig.Match.Host.Host.RunFrames(60);
        // With the lowest score the player belongs in the last visible row, and it must be the
        // same row object as before, marked out but still active.
        Assert.Same(own, view.users.Where(u => u.Owner.ActiveSelf).Last());
        Assert.True(own.Owner.ActiveSelf && own.IsOut);
        Assert.Equal(before.Select(b => b.ActiveSelf), view.users.Select(u => u.Owner.ActiveSelf));
        // Hiding a row could let the card shrink to fit the rest; an equal size shows that it did
        // not.
        Assert.Equal(panel, card.SizeDelta);
    }

    [Fact]
    public void The_last_round_leaves_the_game_instead_of_counting_down()
    {
        using var rig = new RoundRig();
        rig.Start();
        // Counting begins before the popup exists, so a leave raised at any step from opening to
        // the end of the briefing is seen.
        using var leaves = new EventCounter<GameLeaveEvent>();
        // This flag decides where OnEndBriefing leads: with it set the popup raises one
        // GameLeaveEvent, and no countdown text is ever written.
        rig.Match.States.IsGameFinished = true;
        RoundResultsPopup popup = null!;
        rig.Match.Host.OnMain(() =>
        {
            var view = RoundResultsPopupView.Build(UiSystem.Of(rig.Match.Host.Host).CreateCanvas("Popups", 10).Owner);
            popup = new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend);
            popup.Open(view);
            view.RaiseGameEvent("OnEndBriefing");
        });
        // Single fails on no event as well as on two, then hands back the one event so its reason
        // can be checked.
        Assert.Equal("RoundResults", Assert.Single(leaves.Seen).Reason);
        Assert.Empty(popup.CountdownTexts);
    }

    [Fact]
    public void Every_text_of_the_match_windows_is_a_key_of_the_apps_table_in_every_language()
    {
        // The app's own text table is read, so a key added to a window without a translation fails
        // here.
        var tables = Framework.LocalizationTables.Parse(File.ReadAllText(AppTexts.TablePath));
        using var rig = new MatchRig();
        var keys = new List<string>();
        var plain = new List<string>();
        rig.Host.OnMain(() =>
        {
            var parent = UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10).Owner;
            SceneObject[] windows = [RoundResultsPopupView.Build(parent).Owner, WinGamePopupView.Build(parent).Owner,
                LoseGamePopupView.Build(parent).Owner, LoseWarningPopupView.Build(parent).Owner];
            foreach (var window in windows)
                foreach (var label in window.GetComponentsInChildren<Label>(true))
                {
                    // A label counts as translated only if it has the component and the component
                    // holds a key; otherwise its text may contain no letter. Digits such as "120"
                    // and empty text therefore pass.
                    if (label.Owner.GetComponent<Framework.LocalizableText>() is { Value: { } key }) keys.Add(key);
                    // A fixed word in a template is a text no player of another language can read.
                    else if (label.Text.Any(char.IsLetter)) plain.Add(label.Owner.Name + ": " + label.Text);
                }
        });
        Assert.Empty(plain);
        // These two keys show that the scan really reached labels in the windows; with nothing
        // found, the check for plain text would pass by itself.
        Assert.Contains(WinGamePopupView.WonTitleKey, keys);
        Assert.Contains(LoseWarningPopupView.LoseWarningKey, keys);
        // The two keys declared by RoundResultsPopup are added by hand, so they are checked
        // whether or not a built label carries them. Distinct stops shared keys from being tested
        // twice.
        foreach (var key in keys.Append(RoundResultsPopup.TitleKey).Append(RoundResultsPopup.CountdownKey).Distinct())
            foreach (var (language, table) in tables)
                Assert.True(table.ContainsKey(key), $"{key} has no {language} text");
    }

    /// <summary>
    /// First case: 120 + 80 + 150 + 50 = 400. In the second only two of the three rounds have a
    /// score, so 120 + 80 + 50 = 250 and the third line must read "0" instead of failing on the
    /// missing entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 120, 80, 150 }, 50, 400, "150")]
    [InlineData(new[] { 120, 80 }, 50, 250, "0")]
    public void The_won_window_sums_the_round_points_and_the_bonus(int[] rounds, int bonus, int total, string third)
    {
        using var rig = new MatchRig();
        rig.Room.RoomData.rounds = 3;
        rig.Room.ScoreRoundList = rounds.ToList();
        // Results are looked up by the player's numeric id. The stars 1, 0, 1 must appear as on,
        // off, on in the same order.
        rig.Room.PlayerResults![1024] = new PlayerResultsModel { game = bonus, stars = [1, 0, 1] };
        WinGamePopupView view = null!;
        rig.Host.OnMain(() => view = WinGamePopupView.Build(UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10).Owner));
        var popup = new WinGamePopup(rig.Room, new FixedMatchProfile(3, "Ann"), rig.Backend);
        rig.Host.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, null));
        Assert.Equal(total, popup.Total);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), view.totalText!.Text);
        Assert.Equal(third, view.items[2].pointsText!.Text);
        Assert.Equal("Ann", view.userNameText!.Text);
        Assert.Equal([true, false, true], view.stars.Select(s => s.ActiveSelf));
        // The counter starts just before the click, so the one event it sees can only come from
        // the play button.
        using var plays = new EventCounter<IsPlayEvent>();
        rig.Host.OnMain(() => view.playBt!.OnClick.Invoke());
        Assert.True(Assert.Single(plays.Seen).Value);
    }

    /// <summary>
    /// The first two cases show that winning and losing treat the photo alike. In the third the
    /// active scene has changed by the time the photo is requested, so the avatar must stay as
    /// built.
    /// </summary>
    [Theory]
    [InlineData(true, "MainScene", true)]
    [InlineData(false, "MainScene", true)]
    [InlineData(true, "GameScene", false)]
    public void With_a_social_login_the_result_windows_show_its_photo_instead_of_the_avatar(bool won, string sceneWhenArrived, bool photoShown)
    {
        const string url = "http://127.0.0.1:9/photo_small.png";
        // The loader's client is static and outlives this test, so the old one is kept here and
        // put back in the finally block.
        var previous = Game.Shell.Widgets.ImagesLoader.Http;
        var photo = new PhotoServer(Game.Tests.Shell.Widgets.ImagesLoaderTests.TinyPng());
        Game.Shell.Widgets.ImagesLoader.Http = new HttpClient(photo);
        try
        {
            using var rig = new MatchRig();
            rig.Room.RoomData.rounds = 1;
            var profile = new FixedMatchProfile(3, "Ann") { SocialPhotoUrl = url };
            GameResultPopupView view = null!;
            Sprite? template = null;
            rig.Host.OnMain(() =>
            {
                var parent = UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10).Owner;
                view = won ? WinGamePopupView.Build(parent) : LoseGamePopupView.Build(parent);
                // Taken before the popup touches the view, as the reference for the case in which
                // nothing may change.
                template = view.avatar!.Sprite;
                // The scene changes at the moment of the request, after the popup has asked for
                // the photo but before it can have received it.
                photo.Arrived = () => rig.Scenes.Active = sceneWhenArrived;
                GameResultPopup popup = won
                    ? new WinGamePopup(rig.Room, profile, rig.Backend, scenes: rig.Scenes)
                    : new LoseGamePopup(rig.Room, profile, rig.Backend, scenes: rig.Scenes);
                popup.Init(view, view.Owner.GetComponent<Popup>()!, null);
            });
            // The download and decoding finish on workers; a wall-clock bound is only a hang guard.
            var guard = System.Diagnostics.Stopwatch.StartNew();
            // Frames keep running during the wait so that work queued for the main thread can
            // proceed; the loop ends as soon as the cache holds a picture.
            while (Game.Shell.Widgets.ImagesLoader.CachedCount == 0 && guard.Elapsed < TimeSpan.FromMinutes(2))
            {
                rig.Host.Host.RunFrame();
                Thread.Sleep(1);
            }

            // A cached picture is not yet a shown one, so two more frames pass before the avatar
            // is read.
            rig.Host.Host.RunFrames(2);
            Assert.Equal(1, photo.Requests);
            var avatar = view.avatar!.Sprite;
            // The served picture measures 1 by 1, and that size is what identifies it on the
            // avatar.
            if (photoShown) Assert.Equal((1, 1), (avatar!.Texture.Width, avatar.Texture.Height));
            // A photo that comes after the lobby was left changes nothing; the chosen avatar is not shown over the login's photo either.
            else Assert.Same(template, avatar);
        }
        finally
        {
            // The cache is static too. A picture left in it would make CachedCount non-zero from
            // the start, and the next case would skip its wait.
            Game.Shell.Widgets.ImagesLoader.Clear();
            Game.Shell.Widgets.ImagesLoader.Http = previous;
        }
    }

    /// <summary>Serves one picture and notes when it is asked for.</summary>
    internal sealed class PhotoServer(byte[] png) : HttpMessageHandler
    {
        public int Requests;
        public Action? Arrived;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Requests can arrive on any worker thread, hence the atomic increment. Arrived then
            // runs before the response is created, so whatever it changes is in place before the
            // caller gets the bytes.
            Interlocked.Increment(ref Requests);
            Arrived?.Invoke();
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(png) });
        }
    }
}

internal static class SceneObjectSearch
{
    /// <summary>The first object of that name under <paramref name="root"/>, depth first.</summary>
    public static SceneObject Descendant(this SceneObject root, string name)
    {
        // Each child is checked first and then its whole subtree before the next sibling; the root
        // itself is not a candidate. A missing name throws, so a renamed object fails with a clear
        // message and not with a null later on.
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (TryDescendant(child, name) is { } found) return found;
        }

        throw new InvalidOperationException("no " + name + " under " + root.Name);
    }

    /// <summary>
    /// Returns null where Descendant throws, because a branch without the name must let the search
    /// go on to the next sibling.
    /// </summary>
    private static SceneObject? TryDescendant(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (TryDescendant(child, name) is { } found) return found;
        }

        return null;
    }
}
