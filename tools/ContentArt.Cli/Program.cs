/*
 * Builds the whole content bundle in memory, then writes its files to a folder, draws preview
 * pictures of it, or both. The arguments are read as name and value pairs, and each output option
 * is handled independently, so one run can produce several results from the same bundle. Without
 * any pair it prints the usage and returns 2. The Preview methods look sprites up through the
 * bundle's catalog, draw them on a Skia canvas and save a PNG.
 */
using System.Diagnostics;
using System.Globalization;
using ContentArt;
using ContentArt.Map;
using SkiaSharp;

// Writes the generated bundles to a folder, or previews for looking at them:
//   --out DIR              the bundle folder (catalog.json and every file)
//   --map FILE.png         a stitched preview of episodes (--episodes 1-3, --scale 0.25, --locked-from N)
//   --room FILE.png        a house location (--location L) with an object in every slot
//   --sheet FILE.png       the sprites whose file starts with --only (default "map/") on one sheet, --cell pixels each
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// Steps through the arguments two at a time. A repeated name keeps its last value, and a final
// name without a value is left out, so a single argument leads to the usage text.
for (var i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
if (options.Count == 0)
{
    Console.Error.WriteLine("usage: wisprevel-contentart [--out DIR] [--map FILE.png --episodes A-B --scale S --locked-from N] [--sheet FILE.png]");
    return 2;
}

var clock = Stopwatch.StartNew();
var bundle = ContentBundle.Create(ContentBundles.All());
Console.WriteLine($"{bundle.Files.Count} files, {bundle.Files.Values.Sum(f => (long)f.Length) / 1024} KiB, {clock.ElapsedMilliseconds} ms");

if (options.TryGetValue("--out", out var outDir))
{
    foreach (var (name, bytes) in bundle.Files)
    {
        // Names can contain folders, as "housing/layout.json" does, so the folder is created for
        // each file.
        var path = Path.Combine(outDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
    Console.WriteLine("wrote " + outDir);
}

if (options.TryGetValue("--map", out var mapFile))
{
    var range = options.GetValueOrDefault("--episodes", "1-3").Split('-');
    var first = int.Parse(range[0], CultureInfo.InvariantCulture);
    // Takes the last part of the split, so "2" alone gives episode 2 as both first and last.
    var last = int.Parse(range[^1], CultureInfo.InvariantCulture);
    var scale = float.Parse(options.GetValueOrDefault("--scale", "0.25"), CultureInfo.InvariantCulture);
    var lockedFrom = int.Parse(options.GetValueOrDefault("--locked-from", "99"), CultureInfo.InvariantCulture);
    Preview.Map(bundle, mapFile, first, last, scale, lockedFrom);
    Console.WriteLine("wrote " + mapFile);
}

if (options.TryGetValue("--room", out var roomFile))
{
    Preview.Room(bundle, roomFile, int.Parse(options.GetValueOrDefault("--location", "1"), CultureInfo.InvariantCulture));
    Console.WriteLine("wrote " + roomFile);
}

if (options.TryGetValue("--sheet", out var sheetFile))
{
    Preview.Sheet(bundle, sheetFile, options.GetValueOrDefault("--only", "map/"), int.Parse(options.GetValueOrDefault("--cell", "220"), CultureInfo.InvariantCulture));
    Console.WriteLine("wrote " + sheetFile);
}
return 0;

internal static class Preview
{
    /// <summary>
    /// Decodes a new bitmap on every call, and the caller must dispose of it.
    /// </summary>
    private static SKBitmap Sprite(ContentBundle b, string key)
    {
        b.Catalog.TryGet(key, out var e);
        return SKBitmap.Decode(b.Files[e.File]);
    }

    /// <summary>The strip as the lobby would show it: pieces, pads with cups and stars, gates, the marker, clouds over locked episodes.</summary>
    public static void Map(ContentBundle b, string file, int first, int last, float scale, int lockedFrom)
    {
        var layout = MapBundle.Layout();
        var w = (int)((last - first + 1) * MapGeometry.Width * scale);
        var h = (int)(MapGeometry.Height * scale);
        using var bitmap = new SKBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        using var sampling = new SKPaint();
        canvas.Scale(scale);
        // The shift comes after the scaling and so is in map units: it brings the left edge of the
        // first chosen episode to x = 0.
        canvas.Translate(-(first - 1) * MapGeometry.Width, 0);
        // Places a sprite with its pivot at a map point. Map y runs upwards from the middle of the
        // strip while canvas y runs down from the top, so y is flipped. The pivot is a fraction
        // measured from the sprite's lower left corner: with pivotY 0 a sprite 100 units high at y
        // = 0 covers the 100 units just above the middle.
        void Draw(SKBitmap s, float x, float y, float pivotX, float pivotY, float unitsPerPixel = 1)
        {
            var sw = s.Width * unitsPerPixel;
            var sh = s.Height * unitsPerPixel;
            var left = x - pivotX * sw;
            var top = MapGeometry.Height / 2 - y - (1 - pivotY) * sh;
            canvas.DrawBitmap(s, new SKRect(left, top, left + sw, top + sh), sampling);
        }
        // All backdrops are drawn before any cup or gate, so a neighbouring piece cannot cover
        // something near a seam. Dividing by BackdropScale brings their pixels back to map units.
        for (var e = first; e <= last; e++)
        {
            using var back = Sprite(b, MapAssetKeys.PieceBackdrop(e));
            Draw(back, (e - 1) * MapGeometry.Width, 0, 0, 0.5f, 1 / MapGeometry.BackdropScale);
        }
        using var star = Sprite(b, MapAssetKeys.Star);
        using var starEmpty = Sprite(b, MapAssetKeys.StarEmpty);
        using var halo = Sprite(b, MapAssetKeys.CupCurrent);
        using var plate = Sprite(b, MapAssetKeys.CupPlate);
        // The level shown as the player's place: 7 when the strip starts at episode 1, 22 when it
        // starts at episode 2. Lower levels are drawn as played.
        var current = (first - 1) * 15 + 7;
        foreach (var ep in layout.Episodes.Where(x => x.Episode >= first && x.Episode <= last))
        {
            foreach (var cup in ep.Cups)
            {
                var played = cup.Level < current;
                // Made-up but repeatable variety: levels 1, 2 and 3 get grades 2, 3 and 1.
                var grade = 1 + (cup.Level * 7 % 3);
                // Drawn before the cup so that the halo lies behind it.
                if (cup.Level == current) Draw(halo, cup.X, cup.Y + 100, 0.5f, 0.5f);
                using var s = Sprite(b, played ? MapAssetKeys.CupActive(grade) : MapAssetKeys.CupDisable(grade));
                // Puts the cup's point 14 sprite pixels above the lower edge of its picture.
                Draw(s, cup.X, cup.Y, 0.5f, 14f / MapSprites.CupHeight);
                Draw(plate, cup.X, cup.Y - 28, 0.5f, 0.5f);
                // A played cup gets one to three stars by its level, so level 4 gets two; the
                // others show three empty ones.
                var stars = played ? 1 + cup.Level % 3 : 0;
                var at = new[] { (-58, 236), (0, 258), (58, 236) };
                for (var k = 0; k < 3; k++)
                {
                    var st = k < stars ? star : starEmpty;
                    // A 64 by 64 square centred on the star's offset from the cup, with y flipped
                    // as in Draw.
                    canvas.DrawBitmap(st, new SKRect(cup.X + at[k].Item1 - 32, MapGeometry.Height / 2 - cup.Y - at[k].Item2 - 32, cup.X + at[k].Item1 + 32, MapGeometry.Height / 2 - cup.Y - at[k].Item2 + 32), sampling);
                }
            }
            // The gate before the first locked episode is already closed: with lockedFrom 3, gate
            // 1 is open and gate 2 closed.
            using var gate = Sprite(b, ep.Episode < lockedFrom - 1 ? MapAssetKeys.GateOpen(ep.Episode) : MapAssetKeys.GateClosed(ep.Episode));
            Draw(gate, ep.Gate.X, ep.Gate.Y, 0.5f, 24f / MapSprites.GateHeight);
            using var key = Sprite(b, MapAssetKeys.GateKey);
            using var slot = Sprite(b, MapAssetKeys.GateKeySlot);
            // Shows both states of the key row: two keys and one empty slot, 96 units apart and
            // centred on the gate.
            for (var k = 0; k < 3; k++) Draw(k < 2 ? key : slot, ep.Gate.X + (k - 1) * 96, ep.Gate.Y + 500, 0.5f, 0.5f);
        }
        // The marker is left out when no cup in the layout has the current level.
        var mark = layout.Episodes.SelectMany(x => x.Cups).FirstOrDefault(c => c.Level == current);
        if (mark != null)
        {
            using var marker = Sprite(b, MapAssetKeys.Marker);
            Draw(marker, mark.X, mark.Y + 150, 0.5f, 0);
        }
        // Clouds come last so that they cover everything in a locked episode. Starting no earlier
        // than the first chosen episode skips those off the canvas, and a lockedFrom beyond the
        // last one draws none.
        for (var e = Math.Max(first, lockedFrom); e <= last; e++)
            for (var l = 0; l < 3; l++)
            {
                using var layer = Sprite(b, MapAssetKeys.CloudLayer(l));
                Draw(layer, (e - 1) * MapGeometry.Width, 0, 0, 0.5f, 1 / MapGeometry.BackdropScale);
            }
        canvas.Flush();
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>A room with each slot's last object at its layout place, standing on it (wall pieces centred on it).</summary>
    public static void Room(ContentBundle b, string file, int location)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(b.Files["housing/layout.json"]);
        // Locations are numbered from 1 on the command line, while the array starts at 0.
        var loc = doc.RootElement.GetProperty("locations")[location - 1];
        using var room = Sprite(b, loc.GetProperty("room").GetString()!);
        const float scale = 0.5f;
        using var bitmap = new SKBitmap(room.Width, room.Height);
        using var canvas = new SKCanvas(bitmap);
        using var sampling = new SKPaint();
        canvas.DrawBitmap(room, 0, 0);
        foreach (var slot in loc.GetProperty("slots").EnumerateArray())
        {
            var objects = slot.GetProperty("objects");
            // Takes the last entry of the slot's object list, so the list must not be empty.
            using var s = Sprite(b, objects[objects.GetArrayLength() - 1].GetString()!);
            var size = slot.GetProperty("size").GetSingle() * scale;
            // Slot places are measured from the centre of a 1080 by 1920 frame with y upwards, and
            // the picture is half that size. A slot at (100, 200) lands at (320, 380), and its
            // object is drawn as a square centred there.
            var x = (540 + slot.GetProperty("x").GetSingle()) * scale;
            var y = (960 - slot.GetProperty("y").GetSingle()) * scale;
            canvas.DrawBitmap(s, new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2), sampling);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>Sprites (not the big backdrops and clouds) on a grid over a plain background.</summary>
    public static void Sheet(ContentBundle b, string file, string only, int cell)
    {
        var sprites = b.Catalog.Entries.Where(e => e.Kind == Engine.Assets.AssetKind.Sprite && e.File.StartsWith(only, StringComparison.Ordinal) && !e.File.Contains("episode") && !e.File.Contains("cloud"))
            .OrderBy(e => e.File, StringComparer.Ordinal).ToList();
        // As many columns as fit in 2640 pixels, but at least one: a cell of 220 gives 12. The row
        // count is rounded up, so 25 sprites need 3 rows.
        var cols = Math.Max(1, 2640 / cell);
        var rows = (sprites.Count + cols - 1) / cols;
        using var bitmap = new SKBitmap(cols * cell, rows * cell);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xFF7A8A6A));
        using var sampling = new SKPaint();
        for (var i = 0; i < sprites.Count; i++)
        {
            using var s = SKBitmap.Decode(b.Files[sprites[i].File]);
            // Shrinks a sprite to leave 12 pixels free in its cell but never enlarges it: one of
            // 440 by 300 in a cell of 220 is scaled by 208 / 440, about 0.47.
            var k = Math.Min(1f, (cell - 12f) / Math.Max(s.Width, s.Height));
            // The remainder gives the column and the whole-number division below gives the row;
            // half of the space left over centres the sprite in its cell.
            var x = i % cols * cell + (cell - s.Width * k) / 2;
            var y = i / cols * cell + (cell - s.Height * k) / 2;
            canvas.DrawBitmap(s, new SKRect(x, y, x + s.Width * k, y + s.Height * k), sampling);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
    }
}
