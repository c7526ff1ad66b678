using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The smallest Raylib-cs program of the game's window: opens a window of the size given, draws a frame
// of text and shapes, and exits after its first frame, or after SECONDS of frames at 60 a second.
//     MinimalWindow WIDTH HEIGHT [SECONDS]
var width = args.Length > 0 ? int.Parse(args[0]) : 540;
var height = args.Length > 1 ? int.Parse(args[1]) : 960;
var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(width, height, "Minimal window");
RL.SetTargetFPS(60);
var start = DateTime.UtcNow;
var frames = 0;
do
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(120, 180, 90, 255));
    for (var i = 0; i < 40; i++)
    {
        RL.DrawRectangleRounded(new Rectangle(20 + i % 5 * 100, 40 + i / 5 * 110, 90, 100), 0.2f, 6, new Color(240, 230, 210, 255));
        RL.DrawText("Level " + i, 30 + i % 5 * 100, 60 + i / 5 * 110, 20, Color.DarkBrown);
    }

    RL.EndDrawing();
    if (frames++ == 0)
    {
        Console.WriteLine("first frame after " + (long)(DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds + " ms since process start");
        Console.Out.Flush();
    }
}
while ((DateTime.UtcNow - start).TotalSeconds < seconds && !RL.WindowShouldClose());

Console.WriteLine("frames " + frames);
RL.CloseWindow();
