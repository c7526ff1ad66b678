using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Assets;

/// <summary>Puts a downloadable sprite on an image when the component starts.</summary>
public class AssignSpriteByAssetReference : Component
{
    public FastAssetReferenceSprite? AssetReference { get; set; }

    public Image? Image { get; set; }

    protected override void Start()
    {
        AssetReference?.LoadAsync(handle =>
        {
            if (handle is { IsValid: true, Status: OperationStatus.Succeeded } && handle.Result is Sprite sprite && Image != null)
                Image.Sprite = sprite;
        }).Forget();
    }
}

/// <summary>Makes an instance of a downloadable template under a parent, at start when asked.</summary>
public class InstantiateGameObjectByAssetReference : Component
{
    public bool OnStart { get; set; }

    public bool Async { get; set; }

    public FastAssetReferenceGameObject? AssetReference { get; set; }

    public SceneObject? Parent { get; set; }

    protected override void Start()
    {
        if (OnStart) InstantiateGameObject();
    }

    public void InstantiateGameObject()
    {
        if (AssetReference is null) return;
        if (Async) AssetReference.InstantiateAsync(Parent).Forget();
        else AssetReference.Instantiate(Parent);
    }
}
