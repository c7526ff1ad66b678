/*
 * Builds the settings popup and its view on a UI host whose address opener records each address
 * and answers false, then presses buttons or dispatches an event and reads the notice back from
 * the view. The constructor loads the texts and picks English first, since the tests compare
 * literal English sentences, then builds the view and hands it to the popup. Dispose hides the
 * popup before its host goes away.
 */
using Framework;
using Game.Shell.Screens;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Player.Economy;

/// <summary>The settings window says how a press went: the log upload's end, and the address when nothing opens it.</summary>
public sealed class SettingsNoticeTests : IDisposable
{
    private readonly List<Uri> _opened = [];
    private readonly UiHost _ui;
    private readonly OptionPopup _popup;
    private readonly OptionPopupView _view;

    public SettingsNoticeTests()
    {
        // No browser or mail program on this machine: every address is refused.
        _ui = new UiHost(uri =>
        {
            _opened.Add(uri);
            return false;
        });
        Game.Player.Data.EconomyPrefs.EnsureKeys();
        // The notices' own texts from the package's table; the shared tables keep every other key as it was.
        var notices = new[] { OptionPopup.NoBrowserKey, OptionPopup.NoMailKey, OptionPopup.LogSendingKey, OptionPopup.LogSentKey, OptionPopup.LogFailedKey };
        foreach (var (language, texts) in LocalizationTables.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Texts", LocalizationTables.FileName))))
            LocalizationManager.AddTexts(language, texts.Where(t => notices.Contains(t.Key)));
        OptionPopupView.SetLanguage("en");
        _popup = new OptionPopup(new FakeUserData());
        _view = OptionPopupView.Build(_ui.Canvas.Owner);
        _popup.Init(_view, _view.Owner.GetComponent<Engine.UI.Popup>()!, ["settings"]);
    }

    public void Dispose()
    {
        _popup.Hide();
        _ui.Dispose();
    }

    [Theory]
    [InlineData("privacy")]
    [InlineData("terms")]
    public void APageNoBrowserOpensIsNamedWithItsAddress(string page)
    {
        var url = page == "privacy" ? OptionPopup.PolicyUrl : OptionPopup.TermsUrl;
        // The notice starts hidden, so finding it active after the press proves that the press
        // showed it.
        Assert.False(_view.noticeText!.Owner.ActiveSelf);
        _ui.Env.OnMain(page == "privacy" ? _popup.OnPolicyButtonPressed : _popup.OnTermsButtonPressed);
        // Exactly one address was tried: a refusal leads to the notice and not to a second
        // attempt.
        Assert.Equal(new Uri(url), Assert.Single(_opened));
        Assert.True(_view.noticeText.Owner.ActiveSelf);
        Assert.Equal("No web browser could be opened. The page is at " + url, _view.noticeText.Text);
    }

    [Fact]
    public void SupportWithoutAMailProgramNamesTheAddress()
    {
        _ui.Env.OnMain(_view.FeedBackButton);
        Assert.Equal("No mail program could be opened. Write to " + OptionPopup.SupportMail, _view.noticeText!.Text);
    }

    [Theory]
    [InlineData(true, "Log sent. Thank you!")]
    [InlineData(false, "The log could not be sent. Try again later.")]
    public void TheLogUploadsEndIsShown(bool sent, string text)
    {
        // The end of an upload reaches the popup as an event on the static bus, so the test
        // uploads nothing and picks the outcome with the flag.
        _ui.Env.OnMain(() => EventDispatcher.Dispatch(new LogSentEvent(sent)));
        Assert.True(_view.noticeText!.Owner.ActiveSelf);
        Assert.Equal(text, _view.noticeText.Text);
    }

    [Fact]
    public void TheSendLogButtonLooksAsLiveAsSupport()
    {
        var support = (Engine.UI.Image)_view.feedbackBt!.TargetGraphic!;
        var log = (Engine.UI.Image)_view.bugBt!.TargetGraphic!;
        // Colour is compared by value, the sprite by reference: a greyed tint or a separate
        // disabled picture on the log button would fail.
        Assert.Equal(support.Color, log.Color);
        Assert.Same(support.Sprite, log.Sprite);
    }
}
