using Engine.UI;
using Game.Shell.Util;

namespace Game.Shell.Assets;

/// <summary>Authored sprites that ship with the app. Nothing in the game reads it; kept with the asset data.</summary>
public sealed class SpritesStorage : SingletonDataAsset<SpritesStorage>
{
    public Sprite[] AvatarsField { get; set; } = [];
    public Sprite? TempAvatarField { get; set; }
    public Sprite[] TasksField { get; set; } = [];
    public Sprite[] CollectionItemsField { get; set; } = [];
    public Sprite[] CollectionLabelsField { get; set; } = [];
    public Sprite[] CollectionFramesField { get; set; } = [];
    public Sprite? MysticChestKeyField { get; set; }
    public Sprite[] HousingItemsField { get; set; } = [];

    public Sprite[] Avatars => AvatarsField;
    public Sprite? TempAvatar => TempAvatarField;
    public Sprite? MysticChestKey => MysticChestKeyField;

    public Sprite[]? Tasks { get; set; }
    public Sprite[]? CollectionItems { get; set; }
    public Sprite[]? CollectionLables { get; set; }
    public Sprite[]? CollectionFrames { get; set; }
    public Sprite[]? HousingItems { get; set; }
}

/// <summary>One authored switch kept with the asset data; nothing in the game reads it.</summary>
public sealed class ABTests : SingletonDataAsset<ABTests>
{
    public bool TakeFromRcField { get; set; }

    public bool TakeFromRc => TakeFromRcField;
}
