using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace App.Gallery;

/// <summary>
/// One styled screen alone, for eyes and screenshots: the loading screen, the curtains half way, or one of
/// the app-level popups over a plain loading screen; the economy screens come from <see cref="EconomyScreens"/>.
/// </summary>
internal static class ScreensScene
{
    public static readonly string[] Names = ["start", "curtains", "disconnect", "new-version", "connection-problem", "waiting", "portal-login", .. EconomyScreens.Names, .. MatchHelpScreens.Names, .. CompetitiveScreens.Names, .. HousingScreens.Names, .. RewardsScreens.Names];

    /// <summary>The language the screens show, as the game would choose it on this system.</summary>
    public static string Language { get; set; } = Game.Shell.Startup.GameLocale.FromSystemLanguage(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>
    /// The package's text table loaded at once and the screens' language chosen, so a screen filled as it is built
    /// shows that language's texts (the game has its tables long before any of these screens opens).
    /// </summary>
    public static void UseTextTable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Data", Framework.LocalizationTables.FileName);
        if (!File.Exists(path)) return;
        foreach (var (language, texts) in Framework.LocalizationTables.Parse(File.ReadAllText(path)))
            Framework.LocalizationManager.SetTexts(language, texts);
        Framework.LocalizationManager.CurrentLanguage = Language;
    }

    public static void Show(EngineHost host, bool withWindow, string name)
    {
        host.Preferences.SetString(Game.Player.Data.Prefs.LOCALE, Language);
        UseTextTable();
        if (RewardsScreens.Names.Contains(name))
        {
            RewardsScreens.Show(host, withWindow, name);
            return;
        }

        if (HousingScreens.Names.Contains(name))
        {
            HousingScreens.Show(host, withWindow, name);
            return;
        }

        if (EconomyScreens.Names.Contains(name))
        {
            EconomyScreens.Show(host, withWindow, name);
            return;
        }

        if (MatchHelpScreens.Names.Contains(name))
        {
            MatchHelpScreens.Show(host, withWindow, name);
            return;
        }

        if (CompetitiveScreens.Names.Contains(name))
        {
            CompetitiveScreens.Show(host, withWindow, name);
            return;
        }

        if (withWindow) RaylibUiRenderer.Attach(host);
        var bg = Palette.BackgroundTop;
        host.Renderers.ClearColor = new Engine.Rendering.Color(bg.R8, bg.G8, bg.B8);
        Build(host, name);
    }

    public static UiSystem Build(EngineHost host, string name)
    {
        var ui = UiSystem.Of(host);
        var main = ui.CreateCanvas("Screen", 0, LoadingScreenNodes.Reference, 0.5f);
        var screen = LoadingScreenNodes.Build(main.Owner);
        screen.Bar.SetValue(0.45f, animated: false);
        // The stage line follows the language once the text table has loaded.
        screen.StageText.Owner.AddComponent<Framework.LocalizableText>().Value = "LOADING_SCENE";
        var top = ui.CreateCanvas("Popups", 10, LoadingScreenNodes.Reference, 0.5f).Owner;
        switch (name)
        {
            case "curtains":
                var view = CurtainsView.Build(top);
                view.CurtainsProgressor!.SetValue(CurtainsStates.Closed, animated: true);
                view.SetGameImagesLoadingSliderActiveState(true);
                view.SetGameImagesLoadingSliderValue(0.6f);
                break;
            case "disconnect":
                Shown(DisconnectPopupView.Build(top).Owner);
                break;
            case "new-version":
                Shown(NewVersionPopupView.Build(top).Owner);
                break;
            case "connection-problem":
                Shown(ConnectionProblemPopupView.Build(top).Owner);
                break;
            case "waiting":
                Shown(PreloaderPopupView.Build(top).Owner);
                break;
            case "portal-login":
                Shown(Game.Shell.Screens.RizozaLoginPopupView.Build(top).Owner);
                break;
        }
        return ui;
    }

    private static void Shown(Engine.Scenes.SceneObject popupRoot)
    {
        var popup = popupRoot.GetComponent<Popup>()!;
        popup.DestroyOnHide = false;
        popup.Show(animated: false);
    }
}
