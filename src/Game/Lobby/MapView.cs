using Engine.Animation;
using Engine.Scenes;

namespace Game.Lobby;

/// <summary>The lobby map view: the parents that the level cups, map pieces, gates and clouds go under.</summary>
public class MapView : Component
{
    /// <summary>The level cups; the lobby sizes it to 150 before creating them.</summary>
    public Level?[] Levels { get; set; } = [];

    /// <summary>One parent per level slot.</summary>
    public List<SceneObject> LevelsParent { get; set; } = [];

    /// <summary>One parent per episode.</summary>
    public List<SceneObject> MapParents { get; set; } = [];

    /// <summary>One parent per episode.</summary>
    public List<SceneObject> GateParents { get; set; } = [];

    /// <summary>One parent per episode cloud; the last already holds the endless cloud as its first child.</summary>
    public List<SceneObject> CloudsParent { get; set; } = [];
}

/// <summary>A level cup of the map.</summary>
public class Level : Component
{
    /// <summary>The level id of the cup, counted from 1.</summary>
    public int levelID { get; set; }
}

/// <summary>The gate in front of an episode.</summary>
public class Gate : Component
{
    public int Index { get; private set; }

    public void Init(int index) => Index = index;
}

/// <summary>The cloud over one locked episode.</summary>
public class Cloud : Component
{
    public const string FogState = "CloudsFog";
    public const string VanishState = "CloudsVanish";

    public Animator[] Animators { get; set; } = [];

    public void PlayFogAnimation()
    {
        foreach (var animator in Animators) animator.Play(FogState);
    }

    public void PlayVanishAnimation()
    {
        foreach (var animator in Animators)
            if (!animator.IsInState(VanishState)) animator.Play(VanishState);
    }
}
