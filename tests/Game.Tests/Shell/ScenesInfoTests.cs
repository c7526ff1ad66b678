/*
 * Pins the build indices of the named scenes to the engine's build list, and checks that the "is
 * on this scene" questions look at the active scene once its load is complete. Load drives the
 * test's own EngineHost frame by frame until the wanted scene is active, so the assertions after
 * it see a finished switch.
 */
using Engine;
using Engine.Scenes;
using Game.Shell.Startup;

namespace Game.Tests.Shell;

[Collection(Game.Tests.Player.SharedStateCollection.Name)]
public sealed class ScenesInfoTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private SceneManager Scenes => _host.Scenes;

    /// <summary>
    /// The load is posted to the main thread and gets at most ten frames. The closing assertion
    /// turns a load that never finishes into a failure instead of an endless loop.
    /// </summary>
    private void Load(int index)
    {
        _host.MainThread.Post(() => Scenes.LoadSceneAsync(index));
        for (var i = 0; i < 10 && Scenes.ActiveScene.BuildIndex != index; i++) _host.RunFrame();
        Assert.Equal(index, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void TheBuildListGivesTheFixedIndices()
    {
        Assert.Equal(SceneManager.DefaultBuildList, ScenesInfo.BuildList);
        Assert.Equal(ScenesInfo.GameSceneIndex, Scenes.GetBuildIndex(ScenesInfo.GameSceneName));
        Assert.Equal(ScenesInfo.MainSceneIndex, Scenes.GetBuildIndex(ScenesInfo.MainSceneName));
        Assert.Equal(ScenesInfo.IntermediateSceneIndex, Scenes.GetBuildIndex(ScenesInfo.IntermediateSceneName));
        Assert.Equal(ScenesInfo.StartSceneIndex, Scenes.GetBuildIndex(ScenesInfo.StartSceneName));
    }

    [Fact]
    public void OnlyTheActiveFullyLoadedSceneCounts()
    {
        // Starts as null because Assert.False also fails on null: the later check proves both that
        // the builder ran and that neither scene counted as current while it did.
        bool? whileBuilding = null;
        Scenes.AddBuilder(ScenesInfo.MainSceneIndex, _ => whileBuilding = ScenesInfo.IsOnMainScene(Scenes) || ScenesInfo.IsOnIntermediateScene(Scenes));
        Assert.False(ScenesInfo.IsOnStartScene(Scenes));

        Load(ScenesInfo.IntermediateSceneIndex);
        Assert.True(ScenesInfo.IsOnIntermediateScene(Scenes));
        Assert.False(ScenesInfo.IsOnMainScene(Scenes));

        Load(ScenesInfo.MainSceneIndex);
        Assert.False(whileBuilding);
        Assert.True(ScenesInfo.IsOnMainScene(Scenes));
        Assert.False(ScenesInfo.IsOnIntermediateScene(Scenes));
        Assert.False(ScenesInfo.IsOnGameScene(Scenes));

        Load(ScenesInfo.GameSceneIndex);
        Assert.True(ScenesInfo.IsOnGameScene(Scenes));
        Assert.False(ScenesInfo.IsOnMainScene(Scenes));
    }
}
