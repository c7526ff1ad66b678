/*
 * Checks ImageCheck against small pictures made on the spot, first for being a usable image at all
 * and then for showing the screen it is named for. Png turns a colour function into file bytes,
 * using Chunk for the framing, BE for the integers and Crc for the checksums. Each case writes to
 * its own temporary path and removes it afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace App.Tests;

public class ImageCheckTests
{
    [Theory]
    [InlineData("missing", false, "missing")]
    [InlineData("garbage", false, "not an image")]
    [InlineData("flat", false, "one colour")]
    [InlineData("two", true, "ok")]
    public void ScreenshotCheck(string kind, bool ok, string says)
    {
        var path = Path.Combine(Path.GetTempPath(), "img-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The "missing" case matches no branch, so no file is written. The File.Delete in the
            // finally block accepts a path that does not exist.
            switch (kind)
            {
                case "garbage":
                    File.WriteAllText(path, "not a png");
                    break;
                case "flat":
                    File.WriteAllBytes(path, Png(4, 4, (_, _) => 0x336699));
                    break;
                case "two":
                    File.WriteAllBytes(path, Png(4, 4, (x, _) => x < 2 ? 0x336699 : 0xFFCC00));
                    break;
            }

            var (result, message) = ImageCheck.Check(path);
            Assert.Equal(ok, result);
            Assert.Contains(says, message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // The curtains: velvet folds with a gold trim down the middle.
    [InlineData("curtains", "game", false, "curtains, not the game")]
    [InlineData("curtains", "lobby", false, "curtains, not the lobby")]
    // The game: pictures in the middle of the violet-to-blue backdrop.
    [InlineData("game", "game", true, "the game")]
    [InlineData("game", "lobby", false, "backdrop, not the lobby")]
    // The lobby: the map's grass and paths.
    [InlineData("lobby", "lobby", true, "the lobby")]
    [InlineData("lobby", "game", false, "does not show the game's backdrop")]
    public void AShotNamedForAScreenMustShowIt(string kind, string screen, bool ok, string says)
    {
        var path = Path.Combine(Path.GetTempPath(), "img-" + Guid.NewGuid().ToString("N") + ".png");
        // On the 40 by 40 canvas, the curtains are stripes four pixels wide with trim in columns
        // 18 to 21. The game is a 30 by 15 block over a backdrop that changes colour at row 20.
        // The lobby gives every fifth pixel along a row the path colour.
        Func<int, int, int> pixels = kind switch
        {
            "curtains" => (x, _) => x is >= 18 and < 22 ? 0xFFC94D : x % 8 < 4 ? 0x9B2D5E : 0x5E1638,
            "game" => (x, y) => x is >= 5 and < 35 && y is >= 10 and < 25 ? 0x8A9A3C : y < 20 ? 0x6A4BC4 : 0x2F8FE0,
            _ => (x, y) => (x + y) % 5 == 0 ? 0xB08A5A : 0x4E8A3A,
        };
        try
        {
            File.WriteAllBytes(path, Png(40, 40, pixels));
            var (result, message) = ImageCheck.Check(path, screen);
            Assert.True(ok == result, message);
            Assert.Contains(says, message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A minimal RGB PNG writer for fixtures.</summary>
    private static byte[] Png(int w, int h, Func<int, int, int> rgb)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means unfiltered. A 4 by 4 picture is
            // thus 4 × (1 + 12) = 52 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var c = rgb(x, y);
                raw.WriteByte((byte)(c >> 16));
                raw.WriteByte((byte)(c >> 8));
                raw.WriteByte((byte)c);
            }
        }

        var z = new MemoryStream();
        // The compressor must be disposed before z is read, as that writes the final block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zl = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zl.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w);
        BE(ihdr, 4, h);
        // Eight bits per channel, then colour type 2, plain RGB. The three bytes left at zero
        // select the standard compression and filtering, and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, so the
    /// two are joined before Crc runs.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: 40 is stored as 00 00 00 28.
    /// </summary>
    private static void BE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, as PNG requires; the register starts with all
    /// bits set and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
