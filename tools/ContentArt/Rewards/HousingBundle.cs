/*
 * Draws the house pictures and describes their layout, all returned as a list of bundle files.
 * Files is the entry: it draws rooms and objects in parallel, then adds the two slot markers, the
 * bill and the layout data. LayoutData and ObjectPicture both find a slot's Place through
 * LocationPlaces, so the kind named in the layout matches the one in the picture. Locations, slots
 * and object ids count from 1 and are shifted by one for the arrays, while the place within a slot
 * counts from 0.
 */
using System.Globalization;
using Engine.Assets;
using PictureGen;
using SkiaSharp;

namespace ContentArt.Rewards;

/// <summary>
/// The house: a room picture per location, the slot marker, the free bill, and one picture per object
/// of the HouseObjects table (96: 4 locations × 8 slots × 3 objects; object n fills slot (n − 1) div 3
/// counted over all locations, as place (n − 1) mod 3). "Housing/Layout" gives each location's room
/// and where its slots are on it: map units of the 1080 × 1920 room, x from the centre, y up from the
/// centre, with the size an object is shown at.
/// </summary>
public static class HousingBundle
{
    /// <summary>
    /// The tables below must keep up with these: LocationPlaces needs a row per location with an
    /// entry per slot, and Rooms an entry per location. Raising a count alone makes the lookups run
    /// past the end of an array.
    /// </summary>
    public const int Locations = 4, SlotsPerLocation = 8, ObjectsPerSlot = 3;
    public const int Objects = Locations * SlotsPerLocation * ObjectsPerSlot;
    public const float RoomWidth = 1080, RoomHeight = 1920;

    /// <summary>
    /// Label is on every file of the bundle; ItemsLabel is added on the object pictures alone.
    /// </summary>
    public const string Label = "Housing", ItemsLabel = "HousingItems";
    public const string Layout = "Housing/Layout", Slot = "Housing/Slot", SlotLocked = "Housing/SlotLocked", Bill = "Housing/Bill";

    public static string Room(int location) => "Housing/Room" + location.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Object names lack the "Housing/" prefix that the other names have. Where expects ids from 1
    /// to Objects.
    /// </summary>
    public static string Object(int id) => "HouseObject" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Y grows upwards here but downwards in RoomPicture, so y = −300 is row 960 + 300 = 1260 of
    /// the room.
    /// </summary>
    private sealed record Place(ItemKind Kind, float X, float Y, float Size);

    // Floor pieces stand on the floor (its line is y = −300); wall pieces hang above it.
    private static readonly Place[] Places =
    [
        new(ItemKind.Rug, 0, -700, 300),
        new(ItemKind.Sofa, -150, -480, 380),
        new(ItemKind.SideTable, 250, -560, 220),
        new(ItemKind.FloorLamp, 410, -380, 420),
        new(ItemKind.PictureFrame, -230, 200, 260),
        new(ItemKind.PottedPlant, -410, -560, 280),
        new(ItemKind.Bookshelf, 330, -110, 520),
        new(ItemKind.Clock, 180, 420, 200),
        new(ItemKind.Window, -250, 520, 340),
        new(ItemKind.Vase, 250, -330, 160),
    ];

    /// <summary>
    /// Rows are locations, columns are slots, and values are zero-based indexes into Places. Within
    /// a row no index repeats. Reordering a row or Places changes which kind an object id stands
    /// for, in the pictures and the layout alike.
    /// </summary>
    private static readonly int[][] LocationPlaces =
    [
        [0, 1, 2, 3, 4, 5, 6, 7],
        [0, 1, 9, 3, 8, 5, 6, 7],
        [0, 2, 1, 5, 4, 8, 6, 3],
        [0, 1, 2, 3, 4, 5, 8, 9],
    ];

    /// <summary>
    /// Indexed by location − 1. The pattern colour serves for stripes or dots, depending on the
    /// location's number.
    /// </summary>
    private static readonly (SKColor Wall, SKColor Pattern, SKColor Floor)[] Rooms =
    [
        (new SKColor(0xFFF4E3C1), new SKColor(0xFFEBD3A8), new SKColor(0xFFB57A47)),
        (new SKColor(0xFFDDE8F0), new SKColor(0xFFC9D9E6), new SKColor(0xFF9C6B45)),
        (new SKColor(0xFFF7D6D0), new SKColor(0xFFEEC0B8), new SKColor(0xFF8C5A3B)),
        (new SKColor(0xFFDAF5E8), new SKColor(0xFFC2E9D5), new SKColor(0xFFC49A6C)),
    ];

    /// <summary>
    /// Draws everything anew on each call and returns 104 files: 4 rooms, 96 objects, 2 slot
    /// markers, the bill and the layout.
    /// </summary>
    public static IEnumerable<BundleFile> Files()
    {
        var files = new List<BundleFile>();
        var rooms = new BundleFile[Locations];
        // Iterations write to their own array element, so no lock is needed and the list order
        // does not depend on which finishes first. The drawing code runs on several threads at
        // once and must not change shared state.
        Parallel.For(0, Locations, i => rooms[i] = new BundleFile(Room(i + 1), $"housing/room{i + 1}.jpg", AssetKind.Sprite, [Label], RoomPicture(i + 1)));
        files.AddRange(rooms);
        var objects = new BundleFile[Objects];
        Parallel.For(0, Objects, i => objects[i] = new BundleFile(Object(i + 1), $"housing/object{i + 1}.png", AssetKind.Sprite, [Label, ItemsLabel], ObjectPicture(i + 1)));
        files.AddRange(objects);
        files.Add(new BundleFile(Slot, "housing/slot.png", AssetKind.Sprite, [Label], SlotMarker(locked: false)));
        files.Add(new BundleFile(SlotLocked, "housing/slot_locked.png", AssetKind.Sprite, [Label], SlotMarker(locked: true)));
        files.Add(new BundleFile(Bill, "housing/bill.png", AssetKind.Sprite, [Label], BillPicture()));
        files.Add(new BundleFile(Layout, "housing/layout.json", AssetKind.Json, [Label], ContentBundle.Json(LayoutData())));
        return files;
    }

    /// <summary>Location (from 1), slot in it (from 1) and place (0 to 2) of an object id.</summary>
    public static (int Location, int Slot, int Place) Where(int id) =>
        ((id - 1) / (SlotsPerLocation * ObjectsPerSlot) + 1, (id - 1) % (SlotsPerLocation * ObjectsPerSlot) / ObjectsPerSlot + 1, (id - 1) % ObjectsPerSlot);

    /// <summary>
    /// The nested Select sequences are lazy: slots and object names are worked out when the result
    /// is enumerated, not when this method returns.
    /// </summary>
    public static object LayoutData() => new
    {
        roomWidth = RoomWidth,
        roomHeight = RoomHeight,
        locations = Enumerable.Range(1, Locations).Select(l => new
        {
            location = l,
            room = Room(l),
            slots = Enumerable.Range(1, SlotsPerLocation).Select(s =>
            {
                var p = Places[LocationPlaces[l - 1][s - 1]];
                // The inverse of Where for place 0. Location 2, slot 3 gives 24 + 6 + 1 = 31, so
                // the slot holds objects 31 to 33, and Where(31) returns (2, 3, 0).
                var first = (l - 1) * SlotsPerLocation * ObjectsPerSlot + (s - 1) * ObjectsPerSlot + 1;
                return new
                {
                    slot = s,
                    kind = p.Kind.ToString(),
                    x = p.X,
                    y = p.Y,
                    size = p.Size,
                    objects = Enumerable.Range(first, ObjectsPerSlot).Select(Object),
                };
            }),
        }),
    };

    private static byte[] RoomPicture(int location)
    {
        // The picture is 540 × 960 pixels; scaling the canvas by the same factor lets the drawing
        // below use room units.
        const float scale = 0.5f;
        var (wall, pattern, floor) = Rooms[location - 1];
        // Opaque does not erase its bitmap, so the wall and floor rectangles together have to
        // cover the whole room.
        using var bitmap = Raster.Opaque((int)(RoomWidth * scale), (int)(RoomHeight * scale));
        using (var c = new SKCanvas(bitmap))
        {
            c.Scale(scale);
            // Row 1260, which is the floor line y = −300 of Places. Moving one without the other
            // would leave the furniture off the floor.
            var floorTop = RoomHeight / 2 + 300;
            using var paint = new SKPaint { IsAntialias = true };
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, floorTop), [Colors.Lighter(wall, 0.2f), wall], SKShaderTileMode.Clamp))
            {
                paint.Color = SKColors.White;
                paint.Shader = shader;
                c.DrawRect(0, 0, RoomWidth, floorTop, paint);
                paint.Color = SKColors.White;
                paint.Shader = null;
            }
            paint.Color = pattern;
            // Odd locations get stripes 34 wide every 90 units, even ones get dots. The integer
            // division y / 90 numbers the dot rows: y = 60 gives 0 and y = 150 gives 1, so every
            // second row shifts by 45.
            for (var x = 0; x < RoomWidth; x += 90)
                if (location % 2 == 1) c.DrawRect(x, 0, 34, floorTop, paint);
                else
                    for (var y = 60; y < floorTop; y += 90)
                        c.DrawCircle(x + (y / 90 % 2) * 45 + 20, y, 9, paint);
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, floorTop), new SKPoint(0, RoomHeight), [floor, Colors.Darker(floor, 0.25f)], SKShaderTileMode.Clamp))
            {
                paint.Color = SKColors.White;
                paint.Shader = shader;
                c.DrawRect(0, floorTop, RoomWidth, RoomHeight - floorTop, paint);
                paint.Color = SKColors.White;
                paint.Shader = null;
            }
            using var plank = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Colors.Darker(floor, 0.3f) };
            // The gaps grow with the distance from the wall, which makes the floor seem to come
            // nearer: lines fall at 1330, 1405.6 and about 1487.
            for (var y = floorTop + 70; y < RoomHeight; y += 70 + (y - floorTop) * 0.08f) c.DrawLine(0, y, RoomWidth, y, plank);
            paint.Color = Colors.Darker(wall, 0.35f);
            // The skirting covers rows 1234 to 1264 and so hides the seam at 1260, which is why it
            // follows both wall and floor.
            c.DrawRect(0, floorTop - 26, RoomWidth, 30, paint);
            paint.Color = Colors.Lighter(wall, 0.5f);
            c.DrawRect(0, floorTop - 30, RoomWidth, 6, paint);
            // Light from the top.
            using (var shader = SKShader.CreateRadialGradient(new SKPoint(RoomWidth / 2, 200), 900, [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp))
            {
                paint.Color = SKColors.White;
                paint.Shader = shader;
                // Laid over the finished room. The light is centred at row 200 and has faded out
                // by radius 900, so it ends at row 1100 and leaves the floor as it was.
                c.DrawRect(0, 0, RoomWidth, RoomHeight, paint);
                paint.Color = SKColors.White;
                paint.Shader = null;
            }
        }
        return Raster.Jpeg(bitmap);
    }

    /// <summary>
    /// Hues within a slot lie 120 degrees apart. Objects 31, 32 and 33 (location 2, slot 3) get 166
    /// + 123 = 289, then 409 and 529, which wrap to 49 and 169.
    /// </summary>
    private static byte[] ObjectPicture(int id)
    {
        var (location, slot, place) = Where(id);
        var kind = Places[LocationPlaces[location - 1][slot - 1]].Kind;
        // Each place of a slot is a finer piece: brighter colours, and a golden accent for the last.
        var hue = (location * 83 + slot * 41 + place * 120) % 360;
        // ~0 sets every bit of Details, so the second and third objects of a slot get the full set
        // and the first gets none.
        var look = ItemArt.Look(kind, hue, id) with { Details = place == 0 ? 0 : ~0 };
        if (place == 2) look = look with { Accent = new SKColor(0xFFFFC62E) };
        return ItemArt.Icon(look, 256);
    }

    private static byte[] SlotMarker(bool locked) => Raster.DrawPng(160, 160, c =>
    {
        // Both discs are translucent, about 60 percent opaque when locked and 55 when free, so
        // what lies behind the marker stays visible.
        using var fill = new SKPaint { IsAntialias = true, Color = locked ? new SKColor(0x99404858) : new SKColor(0x8CFFFFFF) };
        c.DrawCircle(80, 80, 66, fill);
        using var dash = SKPathEffect.CreateDash([18, 12], 0);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, PathEffect = dash, Color = locked ? new SKColor(0xFF2E3440) : new SKColor(0xFF4CAF2E) };
        c.DrawCircle(80, 80, 70, ring);
        using var mark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, Color = locked ? new SKColor(0xFFE9EEF5) : new SKColor(0xFF4CAF2E) };
        if (locked)
        {
            mark.StrokeWidth = 9;
            // Sweeps the upper half of the oval from left to right and ends at y = 68. The round
            // caps add 4.5, which carries the shackle to the lock body at y = 72.
            c.DrawArc(new SKRect(60, 44, 100, 92), 180, 180, false, mark);
            fill.Color = new SKColor(0xFFE9EEF5);
            using var body = Map.MapSprites.Round(52, 72, 108, 118, 8);
            c.DrawPath(body, fill);
        }
        else
        {
            c.DrawLine(80, 50, 80, 110, mark);
            c.DrawLine(50, 80, 110, 80, mark);
        }
    });

    private static byte[] BillPicture() => Raster.DrawPng(160, 96, c =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var note = Map.MapSprites.Round(6, 10, 154, 86, 8);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 86), [new SKColor(0xFFB8F2A0), new SKColor(0xFF5BB04A)], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(note, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xFF2F6B2A) };
        c.DrawPath(note, line);
        using var inner = Map.MapSprites.Round(18, 22, 142, 74, 6);
        // The one line paint serves for three outlines: thin for the inner frame, then back to 4
        // for the circle.
        line.StrokeWidth = 2;
        c.DrawPath(inner, line);
        fill.Color = new SKColor(0xFFE8FFD8);
        c.DrawCircle(80, 48, 20, fill);
        line.StrokeWidth = 4;
        c.DrawCircle(80, 48, 20, line);
    });
}
