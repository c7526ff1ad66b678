/*
 * Builds one object holding both a miss X and a score check with its points label, then shows the
 * half that the miss flag asks for and hides the other.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>Builds the miss X and the score check in the game's style.</summary>
public static class CheckMarks
{
    public static CheckPrefab Create(SceneObject parent, bool miss)
    {
        var obj = parent.CreateUiChild(miss ? "Miss" : "Check");
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var x = UiFactory.Icon(obj, IconKind.Close, 70);
        x.Color = Palette.Danger;
        x.RaycastTarget = false;
        var check = obj.CreateUiChild("CheckTrue");
        check.Rect().Stretch();
        var tick = UiFactory.Icon(check, IconKind.Star, 60);
        tick.RaycastTarget = false;
        var label = UiFactory.LightText(check, "Points", "", TextStyles.Body, new Vector2(160, 60), new Vector2(0, 50));
        label.RaycastTarget = false;
        var prefab = obj.AddComponent<CheckPrefab>();
        prefab.X = x;
        prefab.CheckTrue = check;
        prefab.points = label;
        // The X is switched by its image and the check by its whole object, so the star and the
        // points label go with it; the label starts empty.
        x.Enabled = miss;
        check.SetActive(!miss);
        return prefab;
    }
}
