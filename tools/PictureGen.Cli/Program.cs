/*
 * Runs the picture pair generator from the command line: it reads the options, makes one pair for
 * each difference count and id, writes the pairs as files and, if asked, draws a contact sheet.
 * The option checks come before the first pair is made, so a failed check ends with exit code 2
 * and nothing written. Pairs are written as they are made, then the version, then the sheet.
 */
using System.Diagnostics;
using System.Globalization;
using PictureGen;
using PictureGen.Cli;

// picturegen --out DIR [--diffs 5-10] [--ids 1-100] [--layout content|package] [--quality 90] [--sheet FILE.png]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// A repeated option keeps its last value. The bound leaves a lone last argument unread, and the
// parity check below rejects it.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage($"unexpected '{args[i]}'");
    options[args[i][2..]] = args[i + 1];
}
if (args.Length % 2 != 0) return Usage("every option takes a value");
// With only --sheet given, output stays null and the file writing below is skipped.
if (!options.TryGetValue("out", out var output) && !options.ContainsKey("sheet")) return Usage("--out or --sheet is needed");
if (!TryRange(options.GetValueOrDefault("diffs", "5-10"), out var diffFrom, out var diffTo)
    || diffFrom < PicturePairGenerator.MinDifferences || diffTo > PicturePairGenerator.MaxDifferences)
    return Usage("--diffs is N or N-M within " + PicturePairGenerator.MinDifferences + "-" + PicturePairGenerator.MaxDifferences);
if (!TryRange(options.GetValueOrDefault("ids", "1-100"), out var idFrom, out var idTo) || idFrom < 1) return Usage("--ids is N or N-M, from 1");
var layout = options.GetValueOrDefault("layout", "content");
if (layout is not ("content" or "package")) return Usage("--layout is content or package");
if (!int.TryParse(options.GetValueOrDefault("quality", "90"), CultureInfo.InvariantCulture, out var quality) || quality is < 1 or > 100)
    return Usage("--quality is 1-100");

var generator = new PicturePairGenerator { Quality = quality, Trace = options.ContainsKey("trace") ? Console.Error.WriteLine : null };
var pairs = new List<PicturePair>();
var clock = Stopwatch.StartNew();
for (var d = diffFrom; d <= diffTo; d++)
    for (var id = idFrom; id <= idTo; id++)
    {
        var pair = generator.Generate(d, id);
        if (output != null)
        {
            if (layout == "content") PicturePairFiles.WriteContent(output, pair);
            else PicturePairFiles.WritePackage(output, pair);
        }
        // A pair holds its encoded images, so pairs are kept in memory only when a sheet needs
        // them.
        if (options.ContainsKey("sheet")) pairs.Add(pair);
        Console.WriteLine(FormattableString.Invariant(
            $"{d}/{id}: {pair.Width}x{pair.Height}, {pair.Image0.Length / 1024} KB + {pair.Image1.Length / 1024} KB; {string.Join(", ", pair.Regions.Select(r => r.Change))}"));
    }
if (output != null)
{
    if (layout == "content") PicturePairFiles.WriteContentVersion(output);
    else PicturePairFiles.WritePackageVersion(output);
}
if (options.TryGetValue("sheet", out var sheet)) ContactSheet.Write(sheet, pairs);
Console.WriteLine(FormattableString.Invariant($"{(diffTo - diffFrom + 1) * (idTo - idFrom + 1)} pairs in {clock.Elapsed.TotalSeconds:0.0} s"));
return 0;

static bool TryRange(string text, out int from, out int to)
{
    // A single number is both the first and the last part, so 7 means 7 to 7; a leading minus
    // leaves an empty first part and fails.
    var parts = text.Split('-');
    // Set first, because the chain below can stop before either number is parsed.
    from = to = 0;
    return parts.Length is 1 or 2
        && int.TryParse(parts[0], CultureInfo.InvariantCulture, out from)
        && int.TryParse(parts[^1], CultureInfo.InvariantCulture, out to)
        && to >= from;
}

static int Usage(string problem)
{
    Console.Error.WriteLine("picturegen: " + problem);
    Console.Error.WriteLine("usage: picturegen --out DIR [--diffs 5-10] [--ids 1-100] [--layout content|package] [--quality 90] [--sheet FILE.png]");
    return 2;
}
