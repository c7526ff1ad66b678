/*
 * Turns the JSON data of map templates into scene nodes. RegisterBuilders ties each builder name
 * to a method; when a template is instantiated, that method makes the root node, puts a
 * BundleSprites on it and hangs the described parts below. Pictures arrive later: Bind is called
 * for each picture during the build and sets the sprite when its load completes, so a returned
 * node may still lack its pictures. Optional parts absent from the data are left out and the
 * matching component fields stay unset, so code using a gate or cup must allow for a missing
 * button, bar or label.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;

namespace Game.Lobby.Map;

/// <summary>
/// The builders of the downloaded map templates ("MapPiece", "MapGate", "LevelCup", "MapCloud"):
/// each makes the template's node under the anchor it is instantiated into, sized and pivoted as the
/// template says, and shows the sprites the template names once they have loaded.
/// </summary>
public static class MapTemplates
{
    /// <summary>
    /// These names are the keys the builders are registered under, so they must stay equal to the
    /// ones the downloaded templates use.
    /// </summary>
    public const string PieceBuilder = "MapPiece";
    public const string GateBuilder = "MapGate";
    public const string CupBuilder = "LevelCup";
    public const string CloudBuilder = "MapCloud";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Has to run before the first of these templates is instantiated. Parent is evaluated as an
    /// argument of each builder, so a parent that is null or not a scene object throws before any
    /// node is created.
    /// </summary>
    public static void RegisterBuilders(AssetBundleSystem system)
    {
        system.RegisterBuilder(PieceBuilder, (t, parent) => Piece(t.Data, Parent(parent, t)));
        system.RegisterBuilder(GateBuilder, (t, parent) => BuildGate(t.Data, Parent(parent, t)).Owner);
        system.RegisterBuilder(CupBuilder, (t, parent) => Cup(t.Data, Parent(parent, t)).Owner);
        system.RegisterBuilder(CloudBuilder, (t, parent) => BuildCloud(t.Data, Parent(parent, t)).Owner);
    }

    private static SceneObject Parent(object? parent, TemplateAsset t) =>
        parent as SceneObject ?? throw new InvalidOperationException($"Template '{t.Key}' needs a scene object to be built under.");

    /// <summary>A map piece: its backdrop over the whole piece, left edge and middle on the anchor.</summary>
    public static SceneObject Piece(JsonElement data, SceneObject parent)
    {
        var node = Root(parent, "MapPiece" + Int(data, "episode", 0).ToString("00", CultureInfo.InvariantCulture), data);
        var sprites = node.AddComponent<BundleSprites>();
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        // A missing backdrop reads as an empty key, which Bind ignores: the piece keeps its size
        // but gets no sprite.
        sprites.Bind(image, Str(data, "backdrop"));
        return node;
    }

    /// <summary>A gate with its key slots, its opening progress and its button.</summary>
    public static Gate BuildGate(JsonElement data, SceneObject parent)
    {
        var node = Root(parent, "Gate" + Int(data, "episode", 0).ToString("00", CultureInfo.InvariantCulture), data);
        var sprites = node.AddComponent<BundleSprites>();
        var gate = node.AddComponent<Gate>();
        gate.Index = Int(data, "index", 0);
        // Both sprite names are kept on the gate, but only the closed one is loaded here, so the
        // gate starts with its closed picture.
        gate.ClosedSprite = Str(data, "closed");
        gate.OpenSprite = Str(data, "open");
        gate.Group = node.AddComponent<CanvasGroup>();
        var image = node.AddComponent<Image>();
        sprites.Bind(image, gate.ClosedSprite);
        gate.Image = image;

        // From here on the data must be a JSON object, because TryGetProperty throws on other
        // kinds while helpers such as Num and Str check the kind first. A part that is present but
        // null is still built, with zero offset and zero size.
        if (data.TryGetProperty("button", out var b))
        {
            var hit = Child(node, "Button", b);
            var hitImage = hit.AddComponent<Image>();
            // Invisible, but still the button's target graphic: the press area takes its place and
            // size from the data, independent of the gate picture.
            hitImage.Color = Color.White.WithAlpha(0f);
            var button = hit.AddComponent<Button>();
            button.TargetGraphic = hitImage;
            gate.Button = button;
        }

        if (data.TryGetProperty("progressor", out var p))
        {
            var track = Child(node, "Progressor", p);
            sprites.Bind(track.AddComponent<Image>(), Str(p, "track"));
            var fillNode = track.CreateUiChild("Fill");
            fillNode.Rect().Stretch();
            var fill = fillNode.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            sprites.Bind(fill, Str(p, "fill"));
            var bar = track.AddComponent<ProgressBar>();
            bar.Fill = fill;
            bar.MinValue = 0;
            bar.MaxValue = 3;
            // Set without animation so that a new gate shows an empty bar at once. The range of 0
            // to 3 agrees with the default number of key slots below.
            bar.SetValue(0, animated: false);
            gate.Progressor = bar;
        }

        if (data.TryGetProperty("keySlots", out var k))
        {
            var holder = node.CreateUiChild(Str(k, "name", "Keyslots"));
            holder.Rect().Place(Anchor(data), new Vector2(Num(k, "x"), Num(k, "y")), Vector2.Zero, Centre);
            var count = Int(k, "count", 3);
            var spacing = Num(k, "spacing", 96);
            var size = new Vector2(Num(k, "size", 84));
            var keys = new Image[count];
            for (var i = 0; i < count; i++)
            {
                var slot = holder.CreateUiChild("Slot" + i.ToString(CultureInfo.InvariantCulture));
                // Centres the row on the holder: three slots at spacing 96 stand at -96, 0 and 96,
                // two at -48 and 48. Dividing by 2f matters for even counts, where integer
                // division would shift the row by half a spacing.
                slot.Rect().Place(Centre, new Vector2((i - (count - 1) / 2f) * spacing, 0), size);
                var slotImage = slot.AddComponent<Image>();
                slotImage.RaycastTarget = false;
                sprites.Bind(slotImage, Str(k, "slot"));
                var key = slot.CreateUiChild("Key");
                key.Rect().Stretch();
                keys[i] = key.AddComponent<Image>();
                keys[i].RaycastTarget = false;
                // Only the image component is switched off, leaving the slot behind it visible.
                // The sprite is still requested, since BundleSprites sits on the gate's node and
                // does not look at whether the image is enabled.
                keys[i].Enabled = false;
                sprites.Bind(keys[i], Str(k, "key"));
            }
            gate.KeySlots = holder.Rect();
            gate.Keys = keys;
        }
        return gate;
    }

    /// <summary>A level cup: the cup picture, three stars, the current level's halo, the finished burst, the number plate and the button.</summary>
    public static Level Cup(JsonElement data, SceneObject parent)
    {
        var node = Root(parent, "LevelCup", data);
        var sprites = node.AddComponent<BundleSprites>();
        var level = node.AddComponent<Level>();
        level.ActiveSprites = Strings(data, "activeSprites");
        level.DisableSprites = Strings(data, "disableSprites");
        level.StarSprite = Str(data, "star");
        level.StarEmptySprite = Str(data, "starEmpty");
        var anchor = Anchor(data);

        // The children are created from back to front: halo, finished burst, stars, plate, number,
        // button. Moving a block changes what covers what, and the press area should stay last so
        // that it lies on top.
        if (data.TryGetProperty("currentAnim", out var c))
        {
            var halo = Square(node, "CurrentAnim", c, anchor);
            sprites.Bind(halo, Str(c, "sprite"));
            halo.Owner.SetActive(false);
            level.CurrentAnim = halo;
        }
        var cup = node.AddComponent<Image>();
        cup.RaycastTarget = false;
        level.CupImage = cup;
        // The first disabled sprite is the starting picture, so a cup looks locked until something
        // sets another one. With an empty list no sprite is requested.
        if (level.DisableSprites.Length > 0) sprites.Bind(cup, level.DisableSprites[0]);
        if (data.TryGetProperty("done", out var d))
        {
            var done = Square(node, "Done", d, anchor);
            sprites.Bind(done, Str(d, "sprite"));
            done.Owner.SetActive(false);
            level.Done = done;
        }

        if (data.TryGetProperty("stars", out var stars) && stars.ValueKind == JsonValueKind.Array)
        {
            // One size serves all the stars of a cup, while each star brings its own offset. The
            // number of stars follows the array, so Stars can be shorter or longer than three.
            var size = new Vector2(Num(data, "starSize", 64));
            var list = new List<Image>();
            foreach (var s in stars.EnumerateArray())
            {
                var star = node.CreateUiChild("Star" + list.Count.ToString(CultureInfo.InvariantCulture));
                star.Rect().Place(anchor, new Vector2(Num(s, "x"), Num(s, "y")), size, Centre);
                var image = star.AddComponent<Image>();
                image.RaycastTarget = false;
                sprites.Bind(image, level.StarEmptySprite);
                // Hidden until the cup has a result to show; the empty-star sprite is requested
                // all the same.
                star.SetActive(false);
                list.Add(image);
            }
            level.Stars = [.. list];
        }

        if (data.TryGetProperty("plate", out var p))
        {
            var plate = Child(node, "Plate", p);
            var plateImage = plate.AddComponent<Image>();
            plateImage.RaycastTarget = false;
            sprites.Bind(plateImage, Str(p, "sprite"));
        }
        if (data.TryGetProperty("levelNumText", out var t))
        {
            var text = node.CreateUiChild("LevelNum");
            // The text box is as wide as the cup (200 if no width is given) and 1.4 times the font
            // size high, so the default size 34 gives 47.6.
            text.Rect().Place(anchor, new Vector2(Num(t, "x"), Num(t, "y")), new Vector2(Num(data, "width", 200), Num(t, "fontSize", 34) * 1.4f), Centre);
            var label = text.AddComponent<Label>();
            label.FontSize = Num(t, "fontSize", 34);
            label.Color = Hex(Str(t, "color"), Color.White);
            label.Bold = true;
            level.LevelNumText = label.Centered();
        }
        if (data.TryGetProperty("button", out var b))
        {
            var hit = Child(node, "Button", b);
            var hitImage = hit.AddComponent<Image>();
            hitImage.Color = Color.White.WithAlpha(0f);
            var button = hit.AddComponent<Button>();
            button.TargetGraphic = hitImage;
            // Clickable only once the lobby has shown a played or current level on it.
            button.Interactable = false;
            level.Button = button;
        }
        return level;
    }

    /// <summary>A cloud over a locked episode: its layers stacked over the piece, faded as one group.</summary>
    public static Cloud BuildCloud(JsonElement data, SceneObject parent)
    {
        var node = Root(parent, "Cloud", data);
        var sprites = node.AddComponent<BundleSprites>();
        var cloud = node.AddComponent<Cloud>();
        cloud.Group = node.AddComponent<CanvasGroup>();
        // Lets drags and presses pass through the cloud to the map below.
        cloud.Group.BlocksRaycasts = false;
        if (data.TryGetProperty("animations", out var a))
        {
            // The component's current value is passed as the fallback, so a state without a
            // numeric duration keeps the default set in Cloud.
            if (a.TryGetProperty(Cloud.FogState, out var fog)) cloud.FogSeconds = Num(fog, "duration", cloud.FogSeconds);
            if (a.TryGetProperty(Cloud.VanishState, out var vanish)) cloud.VanishSeconds = Num(vanish, "duration", cloud.VanishSeconds);
        }
        if (data.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var layer in layers.EnumerateArray())
            {
                // Array order is stacking order: the first layer lies at the bottom. Each one
                // stretches over the whole cloud, so a layer has no size or offset of its own.
                var o = node.CreateUiChild("Layer" + (i++).ToString(CultureInfo.InvariantCulture));
                o.Rect().Stretch();
                var image = o.AddComponent<Image>();
                image.RaycastTarget = false;
                sprites.Bind(image, Str(layer, "sprite"));
            }
        }
        return cloud;
    }

    // The template's node sits with its pivot on the anchor's own point.
    private static SceneObject Root(SceneObject parent, string name, JsonElement data)
    {
        var node = parent.CreateUiChild(name);
        // Anchored to the parent's centre, which for the zero-size anchors of the map strip is the
        // anchor point itself.
        node.Rect().Place(Centre, Vector2.Zero, new Vector2(Num(data, "width"), Num(data, "height")), Pivot(data));
        return node;
    }

    // A part placed from the root's pivot point, like the template's offsets.
    private static SceneObject Child(SceneObject root, string name, JsonElement part)
    {
        var o = root.CreateUiChild(name);
        // Using the root's pivot as the anchor makes offsets count from the pivot point. With
        // pivot (0, 0.5) and width 3240, x = 100 lands 100 from the left edge, not 100 from the
        // middle. Root must have placed the node first, or the pivot read here is not the
        // template's.
        o.Rect().Place(Anchor(root), new Vector2(Num(part, "x"), Num(part, "y")), new Vector2(Num(part, "width"), Num(part, "height")), Centre);
        return o;
    }

    private static Image Square(SceneObject root, string name, JsonElement part, Vector2 anchor)
    {
        var o = root.CreateUiChild(name);
        o.Rect().Place(anchor, new Vector2(Num(part, "x"), Num(part, "y")), new Vector2(Num(part, "size")), Centre);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static Vector2 Anchor(SceneObject root) => root.Rect().Pivot;

    /// <summary>
    /// Gives the same point as the overload above, because Root sets the node's pivot from this
    /// very data.
    /// </summary>
    private static Vector2 Anchor(JsonElement data) => Pivot(data);

    /// <summary>
    /// Each axis falls back to 0.5 separately, so a pivot that names only x = 0 becomes (0, 0.5).
    /// </summary>
    private static Vector2 Pivot(JsonElement data) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty("pivot", out var p) ? new Vector2(Num(p, "x", 0.5f), Num(p, "y", 0.5f)) : Centre;

    private static float Num(JsonElement e, string name, float fallback = 0) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// A number that is not a whole int, such as 2.5, gives the fallback and is not rounded.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : fallback;

    /// <summary>
    /// A JSON null gives the fallback, but an empty string is returned as it is.
    /// </summary>
    private static string Str(JsonElement e, string name, string fallback = "") =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// Entries that are not strings are dropped and later ones move up: ["a", 5, "b"] gives "a" at
    /// 0 and "b" at 1. Code that picks a sprite by index relies on the positions after this
    /// filtering.
    /// </summary>
    private static string[] Strings(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? [.. v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!)]
            : [];

    private static Color Hex(string hex, Color fallback)
    {
        // Accepts only "#" followed by six hex digits; a short form such as "#FFF" or an empty
        // text gives the fallback.
        if (hex.Length != 7 || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return fallback;
        // Each cast to byte keeps the lowest eight bits: "#FF8000" splits into 255, 128 and 0.
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
