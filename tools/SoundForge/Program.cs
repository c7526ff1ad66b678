using SoundForge;

// Writes every clip as "<name>.wav" into the folder given (default: assets/sounds under the current folder).
var folder = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
Directory.CreateDirectory(folder);
long total = 0;
foreach (var name in Sounds.Names)
{
    var bytes = Wav.Encode(Sounds.Render(name), Synth.Rate);
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"{name}.wav  {bytes.Length / 1024} KiB");
}

Console.WriteLine($"{Sounds.Names.Length} clips, {total / 1024} KiB in {folder}");
