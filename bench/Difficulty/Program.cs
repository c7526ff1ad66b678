using System.Diagnostics;
using System.Globalization;
using Difficulty;
using LocalBackend.Game;

// Win rates of a scripted player of a given pace against the game server's bots, level by level, over the
// level tables the local backend serves (src/App/Data):
//   dotnet run -c Release --project bench/Difficulty -- [--games 200] [--levels 1-15] [--paces 3,6,10]
//       [--tables 2,0,1] [--data src/App/Data] [--seed 1] [--threads 4]
// Table 2 is GameLevels3, the one the client picks by default ("abGameLevels" 2); 0 GameLevels, 1 GameLevels2.
// Level 1 is played as a new player's first game (the tutorial); the column "reader" reads for 80 s, then finds
// one difference every 10 s. Games run on a virtual clock: the time they take is the machine's, not the game's.
var options = Args(args);
var games = int.Parse(options.GetValueOrDefault("games", "200"), CultureInfo.InvariantCulture);
var levels = Range(options.GetValueOrDefault("levels", "1-15"));
var paces = options.GetValueOrDefault("paces", "3,6,10").Split(',').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
var variants = options.GetValueOrDefault("tables", "2,0,1").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
var data = options.GetValueOrDefault("data", Path.Combine(FindRepository(), "src", "App", "Data"));
var seed = int.Parse(options.GetValueOrDefault("seed", "1"), CultureInfo.InvariantCulture);
var threads = int.Parse(options.GetValueOrDefault("threads", "4"), CultureInfo.InvariantCulture);
var tables = GameLevelTables.Load(data, Console.Error.WriteLine);
string[] names = ["GameLevels", "GameLevels2", "GameLevels3"];

var watch = Stopwatch.StartNew();
foreach (var variant in variants)
{
    var columns = paces.Select(p => (Name: p.ToString("0.#", CultureInfo.InvariantCulture) + " s", Pace: p, Look: 0.0)).ToList();
    if (levels.Contains(1)) columns.Add(("reader", 10, 80));
    var cells = (from level in levels from column in Enumerable.Range(0, columns.Count) select (level, column)).ToList();
    var wins = new int[levels.Max() + 1, columns.Count];
    var played = new bool[levels.Max() + 1, columns.Count];
    Parallel.ForEach(cells, new ParallelOptions { MaxDegreeOfParallelism = threads }, cell =>
    {
        var (level, c) = cell;
        if (columns[c].Look > 0 && level != 1) return;
        var runner = new ScriptedGames(tables, variant, seed * 1_000_003 + level * 101 + c);
        var won = 0;
        for (var g = 0; g < games; g++)
            if (runner.Play(level, TimeSpan.FromSeconds(columns[c].Pace), TimeSpan.FromSeconds(columns[c].Look))) won++;
        wins[level, c] = won;
        played[level, c] = true;
    });

    Console.WriteLine($"{names[variant]} (\"abGameLevels\" {variant}): wins of {games} games, by the seconds between the player's finds");
    Console.WriteLine();
    Console.WriteLine("| level | players | pictures | diffs | bot s/picture | " + string.Join(" | ", columns.Select(c => c.Name)) + " |");
    Console.WriteLine("|---:|---:|---:|---:|---:|" + string.Concat(columns.Select(_ => "---:|")));
    foreach (var level in levels)
    {
        var row = tables.Classic(level, variant)!;
        var rates = Enumerable.Range(0, columns.Count).Select(c => played[level, c] ? $"{100.0 * wins[level, c] / games:0} %" : "");
        Console.WriteLine($"| {level} | {row.PlayerAmount} | {row.ImagesAmount} | {row.DiffAmount} | {row.BotLastClickTime} | {string.Join(" | ", rates)} |");
    }
    Console.WriteLine();
}
Console.Error.WriteLine($"{watch.Elapsed.TotalSeconds:0.0} s");

static Dictionary<string, string> Args(string[] args)
{
    var map = new Dictionary<string, string>();
    for (var i = 0; i + 1 < args.Length; i += 2) map[args[i].TrimStart('-')] = args[i + 1];
    return map;
}

static List<int> Range(string text) => text.Split(',').SelectMany(part =>
{
    var ends = part.Split('-').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
}).ToList();

static string FindRepository()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        if (File.Exists(Path.Combine(folder.FullName, "WispRevel.slnx"))) return folder.FullName;
    return Directory.GetCurrentDirectory();
}
