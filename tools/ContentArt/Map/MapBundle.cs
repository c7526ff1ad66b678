/*
 * Produces the lobby map's entries, which ContentBundles joins with the other sets and
 * ContentBundle.Create hashes and catalogs. Files works out the geometry, draws the backdrops in
 * parallel and then yields pictures and JSON in a fixed order. Templates name their pictures by
 * catalog key and list the same keys as dependencies, so the two must be changed together. Layout
 * is computed separately from the same geometry and also covers the levels beyond the last episode
 * that has a piece.
 */
using Engine.Assets;

namespace ContentArt.Map;

/// <summary>
/// The lobby map as bundle files: per episode a map piece template and its backdrop and a gate
/// template with its two pictures; one level cup template, one cloud template, the marker, the
/// shared sprites and "Map/Layout", the whole strip's cup and gate places for laying out the lobby's
/// level slots and gate anchors before any piece has downloaded. Places are in map units: x from the
/// left edge (of the piece in templates, of episode 1 in the layout), y up from the vertical middle.
/// </summary>
public static class MapBundle
{
    /// <summary>Level slots the layout covers: the lobby's cup window reaches level 390.</summary>
    public const int LayoutLevels = 390;

    /// <summary>
    /// One array shared by all the map's entries, so changing it in place would relabel every one
    /// of them.
    /// </summary>
    private static readonly string[] MapLabel = [MapAssetKeys.Label];

    /// <summary>
    /// An iterator: nothing is drawn until it is enumerated, and each enumeration draws everything
    /// again. ContentBundles.Shared keeps the result to avoid that. File names and keys must stay
    /// distinct, or ContentBundle.Create throws.
    /// </summary>
    public static IEnumerable<BundleFile> Files(int episodes = MapGeometry.Episodes)
    {
        var geometry = Enumerable.Range(1, episodes).Select(MapGeometry.For).ToArray();
        var pieces = new BundleFile[episodes];
        // Each worker writes only its own slot, so no lock is needed and the order stays that of
        // the episodes. All backdrops are complete before the first entry is yielded. This relies
        // on EpisodeMapPainter.Draw making its own bitmap, canvas and generator for every call.
        Parallel.For(0, episodes, i => pieces[i] = Backdrop(geometry[i]));
        for (var i = 0; i < episodes; i++)
        {
            // The array counts from 0 but g.Episode from 1, so keys and file names take their
            // number from g.
            var g = geometry[i];
            yield return pieces[i];
            yield return Png(MapAssetKeys.GateClosed(g.Episode), "map/gate" + Two(g.Episode) + "_closed.png", MapSprites.Gate(g.Episode, open: false));
            yield return Png(MapAssetKeys.GateOpen(g.Episode), "map/gate" + Two(g.Episode) + "_open.png", MapSprites.Gate(g.Episode, open: true));
            yield return PieceTemplate(g);
            yield return GateTemplate(g.Episode);
        }
        // Grades count from 1 in keys and file names, whereas the cloud layers below count from 0.
        for (var grade = 1; grade <= MapSprites.Grades; grade++)
        {
            yield return Png(MapAssetKeys.CupActive(grade), $"map/cup_active{grade}.png", MapSprites.Cup(grade, played: true));
            yield return Png(MapAssetKeys.CupDisable(grade), $"map/cup_disable{grade}.png", MapSprites.Cup(grade, played: false));
        }
        yield return Png(MapAssetKeys.Star, "map/star.png", MapSprites.Star(true));
        yield return Png(MapAssetKeys.StarEmpty, "map/star_empty.png", MapSprites.Star(false));
        yield return Png(MapAssetKeys.CupCurrent, "map/cup_current.png", MapSprites.CurrentHalo());
        yield return Png(MapAssetKeys.CupDone, "map/cup_done.png", MapSprites.DoneBurst());
        yield return Png(MapAssetKeys.CupPlate, "map/cup_plate.png", MapSprites.NumberPlate());
        yield return CupTemplate();
        yield return Png(MapAssetKeys.GateKey, "map/gate_key.png", MapSprites.Key(true));
        yield return Png(MapAssetKeys.GateKeySlot, "map/gate_keyslot.png", MapSprites.Key(false));
        yield return Png(MapAssetKeys.GateBar, "map/gate_bar.png", MapSprites.ProgressBar(false));
        yield return Png(MapAssetKeys.GateBarFill, "map/gate_bar_fill.png", MapSprites.ProgressBar(true));
        yield return Png(MapAssetKeys.Marker, "map/marker.png", MapSprites.Marker());
        yield return Png(MapAssetKeys.MarkerShadow, "map/marker_shadow.png", MapSprites.MarkerShadow());
        // Drawn in parallel into separate slots, like the backdrops. The array's length also goes
        // to CloudTemplate, so the template names exactly the layers made here.
        var layers = new byte[3][];
        Parallel.For(0, layers.Length, i => layers[i] = MapSprites.CloudLayer(i));
        for (var i = 0; i < layers.Length; i++)
            yield return Png(MapAssetKeys.CloudLayer(i), $"map/cloud_layer{i}.png", layers[i]);
        yield return CloudTemplate(layers.Length);
        // Layout takes no episode count, so it is the same however many pieces were asked for.
        yield return new BundleFile(MapAssetKeys.Layout, "map/layout.json", AssetKind.Json, MapLabel, ContentBundle.Json(Layout()));
    }

    /// <summary>The whole strip's places (see the type summary).</summary>
    public static MapLayoutData Layout()
    {
        var episodes = new List<MapLayoutData.EpisodePlaces>();
        var endless = new List<MapLayoutData.Place>();
        // Division rounded up: with 20 levels an episode, 390 levels would give (390 + 19) / 20 =
        // 20 episodes. The last one is listed with all its cups, even those past the limit.
        var count = (LayoutLevels + MapGeometry.LevelsPerEpisode - 1) / MapGeometry.LevelsPerEpisode;
        for (var e = 1; e <= count; e++)
        {
            var g = MapGeometry.For(e);
            // Pieces stand side by side, so a place on the strip is its x in the piece plus the
            // widths of the episodes before it; y needs no change.
            var left = (e - 1) * MapGeometry.Width;
            var cups = g.Cups.Select(c => new MapLayoutData.Place(c.Level, left + c.At.X, c.At.Y)).ToList();
            // Episodes with a piece keep their cups grouped with their left edge and gate. Later
            // ones add only cups to one flat list, in level order as far as the geometry gives it,
            // and their gates are left out. MapGeometry.For must therefore accept numbers above
            // MapGeometry.Episodes.
            if (e <= MapGeometry.Episodes)
                episodes.Add(new MapLayoutData.EpisodePlaces(e, left, cups, new MapLayoutData.Point(left + g.Gate.X, g.Gate.Y)));
            else endless.AddRange(cups);
        }
        return new MapLayoutData(MapGeometry.Width, MapGeometry.Height, MapGeometry.LevelsPerEpisode, episodes, endless);
    }

    /// <summary>
    /// Runs on the worker threads of Files. It is the one picture stored as JPEG, so it does not go
    /// through Png.
    /// </summary>
    private static BundleFile Backdrop(MapGeometry g) =>
        new(MapAssetKeys.PieceBackdrop(g.Episode), "map/episode" + Two(g.Episode) + ".jpg", AssetKind.Sprite, MapLabel, EpisodeMapPainter.Draw(g));

    /// <summary>
    /// Property names go into the JSON as written here, so renaming one changes what the client's
    /// builder reads. The pivot at the left edge and half height is the origin of the cup and gate
    /// places, which is why they are written without conversion.
    /// </summary>
    private static BundleFile PieceTemplate(MapGeometry g) => new(
        MapAssetKeys.Piece(g.Episode), "map/episode" + Two(g.Episode) + ".json", AssetKind.Template, MapLabel,
        ContentBundle.Template(MapAssetKeys.PieceBuilder, new
        {
            episode = g.Episode,
            index = g.Episode - 1,
            terrain = g.Terrain.ToString().ToLowerInvariant(),
            width = MapGeometry.Width,
            height = MapGeometry.Height,
            pivot = new { x = 0f, y = 0.5f },
            backdrop = MapAssetKeys.PieceBackdrop(g.Episode),
            backdropScale = MapGeometry.BackdropScale,
            cups = g.Cups.Select(c => new { level = c.Level, x = c.At.X, y = c.At.Y }),
            gate = new { x = g.Gate.X, y = g.Gate.Y },
        }),
        [MapAssetKeys.PieceBackdrop(g.Episode)]);

    /// <summary>
    /// Every gate has its own closed and open pictures, while the key, slot and bar pictures are
    /// single files that all gates list as dependencies. The 24f in the pivot keeps the division
    /// fractional; whole numbers would round it down to 0.
    /// </summary>
    private static BundleFile GateTemplate(int episode) => new(
        MapAssetKeys.Gate(episode), "map/gate" + Two(episode) + ".json", AssetKind.Template, MapLabel,
        ContentBundle.Template(MapAssetKeys.GateBuilder, new
        {
            episode,
            index = episode - 1,
            width = MapSprites.GateWidth,
            height = MapSprites.GateHeight,
            // The gate's feet stand on its plaza: the anchor is the gate place of the piece.
            pivot = new { x = 0.5f, y = 24f / MapSprites.GateHeight },
            closed = MapAssetKeys.GateClosed(episode),
            open = MapAssetKeys.GateOpen(episode),
            keySlots = new
            {
                name = "Keyslots",
                x = 0,
                y = 500,
                spacing = 96,
                size = 84,
                slot = MapAssetKeys.GateKeySlot,
                key = MapAssetKeys.GateKey,
                count = 3,
            },
            progressor = new { track = MapAssetKeys.GateBar, fill = MapAssetKeys.GateBarFill, x = 0, y = -64, width = 260, height = 40 },
            button = new { x = 0, y = 220, width = 340, height = 460 },
        }),
        [MapAssetKeys.GateClosed(episode), MapAssetKeys.GateOpen(episode), MapAssetKeys.GateKeySlot, MapAssetKeys.GateKey, MapAssetKeys.GateBar, MapAssetKeys.GateBarFill]);

    /// <summary>
    /// One template serves all levels and grades. Both picture arrays are in grade order from 1, so
    /// grade 1 is at index 0 and a reader must subtract one. The dependencies are joined from the
    /// same arrays, and a new shared picture has to go into both the template and the shared list.
    /// </summary>
    private static BundleFile CupTemplate()
    {
        var active = Enumerable.Range(1, MapSprites.Grades).Select(MapAssetKeys.CupActive).ToArray();
        var disable = Enumerable.Range(1, MapSprites.Grades).Select(MapAssetKeys.CupDisable).ToArray();
        string[] shared = [MapAssetKeys.Star, MapAssetKeys.StarEmpty, MapAssetKeys.CupCurrent, MapAssetKeys.CupDone, MapAssetKeys.CupPlate];
        return new(MapAssetKeys.LevelCup, "map/level_cup.json", AssetKind.Template, MapLabel,
            ContentBundle.Template(MapAssetKeys.CupBuilder, new
            {
                width = MapSprites.CupWidth,
                height = MapSprites.CupHeight,
                // The cup's foot stands on the pad at its level slot.
                pivot = new { x = 0.5f, y = 14f / MapSprites.CupHeight },
                activeSprites = active,
                disableSprites = disable,
                stars = new[] { new { x = -58, y = 236 }, new { x = 0, y = 258 }, new { x = 58, y = 236 } },
                starSize = 64,
                star = MapAssetKeys.Star,
                starEmpty = MapAssetKeys.StarEmpty,
                currentAnim = new { sprite = MapAssetKeys.CupCurrent, x = 0, y = 100, size = 300 },
                done = new { sprite = MapAssetKeys.CupDone, x = 0, y = 110, size = 256 },
                plate = new { sprite = MapAssetKeys.CupPlate, x = 0, y = -28, width = 132, height = 56 },
                levelNumText = new { x = 0, y = -28, fontSize = 34, color = "#FFF6E0" },
                button = new { x = 0, y = 110, width = 200, height = 260 },
            }),
            [.. active, .. disable, .. shared]);
    }

    private static BundleFile CloudTemplate(int layers)
    {
        // Keys follow the layer index, which also picks the vanish motion: layer 0 stays in place,
        // layer 1 moves by (-900, 260), and layer 2 and any after it by (1100, -200). The
        // animation names are dictionary keys, which the camel case policy for properties does not
        // touch, so "CloudsFog" keeps its capital.
        var keys = Enumerable.Range(0, layers).Select(MapAssetKeys.CloudLayer).ToArray();
        var width = MapGeometry.Width + MapSprites.CloudOverhang;
        return new(MapAssetKeys.Cloud, "map/cloud.json", AssetKind.Template, MapLabel,
            ContentBundle.Template(MapAssetKeys.CloudBuilder, new
            {
                width,
                height = MapGeometry.Height,
                // Placed like the map piece (left edge, middle); the overhang reaches into the next piece.
                pivot = new { x = 0f, y = 0.5f },
                textureScale = MapGeometry.BackdropScale,
                layers = keys.Select((k, i) => new
                {
                    sprite = k,
                    // Where each layer drifts and how it fades while the cloud vanishes.
                    vanish = new { dx = i switch { 0 => 0, 1 => -900, _ => 1100 }, dy = i switch { 0 => 0, 1 => 260, _ => -200 }, alpha = 0f, scale = 1.15f },
                }),
                animations = new Dictionary<string, object>
                {
                    ["CloudsFog"] = new { duration = 0.6f, alpha = 1f },
                    ["CloudsVanish"] = new { duration = 1.6f, alpha = 0f },
                },
            }),
            keys);
    }

    /// <summary>
    /// Entries made here have no dependencies, since pictures refer to nothing else.
    /// </summary>
    private static BundleFile Png(string key, string file, byte[] bytes) => new(key, file, AssetKind.Sprite, MapLabel, bytes);

    /// <summary>
    /// Pads to at least two digits, 7 to "07", and leaves longer numbers whole. MapAssetKeys pads
    /// the same way, so an episode's key and file name carry the same number.
    /// </summary>
    private static string Two(int n) => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The shape of "Map/Layout".</summary>
public sealed record MapLayoutData(float PieceWidth, float PieceHeight, int LevelsPerEpisode, IReadOnlyList<MapLayoutData.EpisodePlaces> Episodes, IReadOnlyList<MapLayoutData.Place> Endless)
{
    /// <summary>
    /// In strip units, with x from the left edge of episode 1, unlike the places in the piece
    /// templates.
    /// </summary>
    public sealed record Point(float X, float Y);

    /// <summary>
    /// Carries its level number, so a reader need not work it out from the position in the list.
    /// </summary>
    public sealed record Place(int Level, float X, float Y);

    /// <summary>One episode: its piece's left edge on the strip, its cups and its gate.</summary>
    public sealed record EpisodePlaces(int Episode, float Left, IReadOnlyList<Place> Cups, Point Gate);
}
