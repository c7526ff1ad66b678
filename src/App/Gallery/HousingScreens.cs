using System.Numerics;
using ContentArt.Rewards;
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.UI;
using Framework.Container;
using Game.Player.Data;
using Game.Rewards.Housing;
using Game.Shell.Popups;
using Game.Shell.Style;

namespace App.Gallery;

/// <summary>
/// The housing screen over a sample house with the generated house art and no backend, for eyes and
/// screenshots: "housing" (the screen), "housing-shop" (a slot's items), "housing-bills", "housing-map",
/// "housing-chest" (a chest reward) and "housing-button" (the lobby button). The house answers purchases
/// in memory, so the mouse can furnish it; the back key closes what is open.
/// </summary>
internal static class HousingScreens
{
    public static readonly string[] Names = ["housing", "housing-shop", "housing-bills", "housing-map", "housing-chest", "housing-button"];

    /// <summary>A house on level 11 of 32: the first room nearly furnished, the second one started.</summary>
    public static SampleHousingData SampleHouse()
    {
        var data = new SampleHousingData { HouseMoney = 640, HouseLevel = 11, HousePoints = 232, ChestCount = 3, PrizeId = 2, PrizeTimeLeft = 2 * 3600 + 17 * 60 };
        foreach (var (id, place) in new[] { (1, true), (2, false), (5, true), (10, true), (15, false), (18, true), (19, true), (22, false), (23, true), (25, true) })
            data.Give(id, place);
        return data;
    }

    /// <summary>The generated house pictures as sprites, by bundle key.</summary>
    public static Dictionary<string, Sprite> Art()
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var collectionItems = RewardsBundle.Files().Where(f => f.Key.StartsWith("CollectionItem_1_", StringComparison.Ordinal));
        foreach (var file in HousingBundle.Files().Concat(collectionItems).Where(f => f.Kind == AssetKind.Sprite))
        {
            var texture = new Texture(ImageDecoder.Decode(file.Bytes), file.Key);
            sprites[file.Key] = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name: file.Key);
        }

        return sprites;
    }

    public static void Show(EngineHost host, bool withWindow, string screen)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        EconomyPrefs.EnsureKeys();
        host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        host.Preferences.SetString(Prefs.LOCALE, ScreensScene.Language);
        // The once-only hints have been seen, except where the sample shows them.
        foreach (var key in new[] { Prefs.HOUSING_TUTORIAL_1, Prefs.HOUSING_TUTORIAL_2, Prefs.HOUSING_TUTORIAL_3, Prefs.HOUSING_TUTORIAL_4, Prefs.HOUSING_TUTORIAL_5 })
            host.Preferences.SetInt(key, 1);
        host.Preferences.SetInt(Prefs.HOUSING_TUTORIAL_0, screen == "housing" ? 0 : 1);

        var ui = UiSystem.Of(host);
        var lobby = ui.CreateCanvas("Lobby", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(lobby.Owner);
        var popups = ui.CreateCanvas("PopupCanvas", 100, GalleryScene.Reference, 0.5f);
        var data = SampleHouse();
        var proxy = new LateBoundPopupFactory();
        var viewService = HousingViewService.Create(data, proxy);
        var housing = HousingService.Create(data, proxy);
        housing.IsAssetsDownloaded = () => true;
        var builder = new DIService();
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(viewService);
        HousingRegistration.RegisterPopups(builder, () => popups.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = host;
        var factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = factory;

        var art = new MemoryHousingArt(Art());
        var housingView = HousingView.Build(lobby.Owner, new Vector2(160, 300));
        viewService.Construct(housingView, null);
        viewService.IsLobbyCurrent = () => true;
        viewService.ScreenFactory = parent => Task.FromResult<HousingViewManager?>(HousingViewManager.Build(parent, ParseLayout(), art));
        housing.Construct(housingView, null, null);

        host.MainThread.Post(() =>
        {
            if (screen == "housing-button")
            {
                housing.SetHousingButton().Forget();
                return;
            }

            OpenAndShow(viewService, factory, data, screen).Forget();
        });
        host.Quitting += () =>
        {
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"screens missing glyphs: {missing}");
            factory.Dispose();
            viewService.Dispose();
            housing.Dispose();
        };
    }

    /// <summary>Item sprites that are always there: the sample art pictures the items.</summary>
    private sealed class SampleItemSprites : Game.Rewards.Chests.ICollectionItemSprites
    {
        public Task<bool> DownloadAsync() => Task.FromResult(true);

        public Task<IReadOnlyList<Engine.UI.Sprite>> LoadAsync() => Task.FromResult<IReadOnlyList<Engine.UI.Sprite>>([]);

        public void Release() { }
    }

    private static HousingLayout ParseLayout() =>
        HousingLayout.ParseOrDefault(System.Text.Encoding.UTF8.GetString(HousingBundle.Files().First(f => f.Key == HousingBundle.Layout).Bytes));

    private static async Task OpenAndShow(HousingViewService viewService, PopupFactoryService factory, SampleHousingData data, string screen)
    {
        await viewService.ShowHousingViewAsync();
        // The texts' table loads in the first frames.
        await EngineHost.Current!.Tasks.DelayFrames(10);
        switch (screen)
        {
            case "housing-shop":
                data.HouseMoney = 300;
                factory.ShowPopup<HousingBuyItemPopup>(7, null!);
                break;
            case "housing-bills":
                factory.ShowPopup<HousingFreeBillsPopup>();
                break;
            case "housing-map":
                factory.ShowPopup<HousingMapPopup>(new Vector2(1080, 1920));
                break;
            case "housing-chest":
                data.ChestTaken = 1;
                data.CollectionNodes = [new(1, 1, 1, 1), new(1, 2, 0, 1), new(1, 3, 0, 1), new(1, 4, 1, 1), new(1, 5, 0, 1)];
                // The sample house pictures its items itself: there are no collection bundles to download here.
                Game.Rewards.Chests.CollectionItemSprites.Create = () => new SampleItemSprites();
                factory.ShowPopup<HousingChestPopup>(120, null!);
                break;
        }
    }
}
