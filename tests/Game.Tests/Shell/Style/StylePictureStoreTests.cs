/*
 * Checks the disk store that lets StyleSprites read painted pictures back in a later run.
 * StyleSprites asks the store by a key such as "rounded-20-0", and paints and writes the picture
 * when the store returns nothing usable. Each test makes a new StyleSprites to stand for the next
 * run, because one instance keeps its sprites in memory and would hide the store. The store's
 * folder depends on the build name, so a new build starts without pictures.
 */
using Game.Shell.Style;

namespace Game.Tests.Shell.Style;

public sealed class StylePictureStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "style-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void AKeptPictureIsReadBackAsPaintedAndIsUsedInsteadOfPaintingAgain()
    {
        var store = new StylePictureStore(_root, "build-a");
        // Asking for the sprite is what writes the file; the test then reads it by the key that
        // StyleSprites used.
        var painted = new StyleSprites(store).Rounded(20);
        var kept = store.Read("rounded-20-0");
        Assert.NotNull(kept);
        Assert.Equal(painted.Texture.Pixels, kept.Texture.Pixels);
        Assert.Equal((painted.Texture.Width, painted.Texture.Height, painted.Texture.Name), (kept.Texture.Width, kept.Texture.Height, kept.Texture.Name));
        Assert.Equal((painted.Rect, painted.Pivot, painted.Border, painted.PixelsPerUnit, painted.Name), (kept.Rect, kept.Pivot, kept.Border, kept.PixelsPerUnit, kept.Name));

        // A kept picture with other pixels shows that the next run reads instead of painting.
        var marked = (byte[])kept.Texture.Pixels!.Clone();
        // The changed byte works as a mark: a fresh StyleSprites that painted again would not
        // return the 77 written here.
        marked[0] = 77;
        store.Write("rounded-20-0", kept, marked);
        Assert.Equal(77, new StyleSprites(store).Rounded(20).Texture.Pixels![0]);
    }

    public static TheoryData<string> Damages() => new() { "empty", "cut short", "one byte changed", "not a picture" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsPaintedAgainAndWrittenAnew(string damage)
    {
        var store = new StylePictureStore(_root, "build-a");
        var painted = new StyleSprites(store).Circle;
        var path = Path.Combine(store.Folder, "circle-0-0.px");
        var bytes = File.ReadAllBytes(path);
        // Covers a file with no content, one that ends too early, one of full length with a single
        // wrong byte, and one of the right length filled with zeros. The third can only be noticed
        // by checking the content, not the size.
        File.WriteAllBytes(path, damage switch
        {
            "empty" => [],
            "cut short" => bytes[..(bytes.Length / 2)],
            "one byte changed" => Changed(bytes, bytes.Length / 3),
            _ => new byte[bytes.Length],
        });

        // Damage must read as null, not throw, since null is what leads to painting again.
        Assert.Null(store.Read("circle-0-0"));
        Assert.Equal(painted.Texture.Pixels, new StyleSprites(store).Circle.Texture.Pixels);
        // The repaired file equals the first one byte for byte, so neither the painting nor the
        // file format may contain anything that varies, such as a time.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AnotherBuildNeitherReadsThePicturesNorKeepsTheOldFolder()
    {
        var old = new StylePictureStore(_root, "build-a");
        _ = new StyleSprites(old).Glow;
        var next = new StylePictureStore(_root, "build-b");
        Assert.Null(next.Read("glow-0-0"));

        // The old folder is checked only after the new build has painted and kept a picture of its
        // own.
        _ = new StyleSprites(next).Glow;
        Assert.False(Directory.Exists(old.Folder));
        Assert.NotNull(next.Read("glow-0-0"));
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value always gives a different byte. The work is done on a copy
        // because the caller still compares the untouched bytes at the end.
        copy[at] ^= 0x5A;
        return copy;
    }
}
