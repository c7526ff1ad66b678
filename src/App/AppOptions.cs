/*
 * Turns the command line into one immutable record of start-up choices, which the session code
 * reads as plain properties. Parse walks the arguments once from left to right: a flag sets its
 * property, and an option with a value takes the argument after it and checks it on the spot. The
 * first bad argument ends parsing with its error text. Rules that tie two options together run
 * after the walk, so the order on the command line does not matter to them. The caller gets either
 * options or an error, the other being null, and an option given twice keeps its last value.
 */
using System.Globalization;

namespace App;

/// <summary>Command-line options of the executable.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// Parse does not read this text: an option added to its switch, or a changed limit or default,
    /// has to be written here by hand as well.
    /// </summary>
    public const string Usage =
        "Usage: WispRevel [--headless] [--frames N] [--screenshot FILE.png] [--data-dir DIR]\n" +
        "                 [--portal-user ID] [--exit-when-ready] [--no-local-udp] [--local-backend-debug] [--scene NAME] [--play royale|through]\n" +
        "                 [--window-size WxH]\n" +
        "       WispRevel --check-image FILE.png [--screen game|lobby]\n" +
        "       WispRevel --check-gallery FILE.png\n" +
        "       WispRevel --help\n" +
        "  --headless            run the loop without a window (virtual time)\n" +
        "  --frames N            stop after N frames\n" +
        "  --screenshot FILE     write the window after the last frame (needs --frames; .png, .bmp, .jpg, .jpeg or .qoi)\n" +
        "  --data-dir DIR        keep preferences, credentials and caches under DIR (one running copy per folder)\n" +
        "  --portal-user ID      the publisher-portal user signed in (default: the data folder's own, made on its first run)\n" +
        "  --exit-when-ready     stop once the player data is ready (exit code 0) or start-up failed (1)\n" +
        "  --drag-map            in the lobby: a shot of the map (NAME-before), a scripted drag, then the --screenshot\n" +
        "  --no-local-udp        start the local backend without its UDP endpoint (WebSocket fall-back)\n" +
        "  --local-backend-debug start the local backend for development: it serves the debug actions to the development key\n" +
        "  --scene gallery       show the UI gallery instead of the game\n" +
        "  --scene NAME          show one styled screen alone: start, curtains, disconnect, new-version,\n" +
        "                        connection-problem, waiting or portal-login\n" +
        "                        (shop, settings, profile, levelup: a game screen with sample data)\n" +
        "                        (penalty, miss-warning, exit-window, round-results, briefing, won-window: a match window)\n" +
        "                        (tasks, chest, golden-chest, keyholder, mystic-chest, winner-chest, collections,\n" +
        "                        collection-toast, tasks-unlocked: a reward window with sample data)\n" +
        "                        (housing, housing-shop, housing-bills, housing-map, housing-chest,\n" +
        "                        housing-button: the house with sample data and the generated art)\n" +
        "  --play royale         once the lobby shows, start a battle royale game with bots (skips the first-game tutorial)\n" +
        "  --play through        in the window, play as a new player: the first game, the lobby, a second game, a battle\n" +
        "                        royale game, the lobby; a shot of each step beside --screenshot (NAME-STEP), then exit\n" +
        "  --soak N              N times from the lobby: a classic game played to its end, the memory written back in the lobby\n" +
        "  --window-size WxH     open the window at this size (else 540x960, larger on a display that holds more;\n" +
        "                        always 540x960 with --screenshot)\n" +
        "  --check-image FILE    check that FILE is a PNG that is not all one colour, then exit\n" +
        "  --screen NAME         with --check-image: FILE must show that screen (game or lobby), not the curtains\n" +
        "  --check-gallery FILE  check a gallery screenshot's pixels, then exit\n" +
        "  -h, --help            show this help\n" +
        "Without --data-dir (on Linux) the data folder is ~/.local/share/wisp-revel and the cache ~/.cache/wisp-revel\n" +
        "(XDG_DATA_HOME and XDG_CACHE_HOME move them). WISPREVEL_BUILD_SETTINGS names another backend's settings file.\n" +
        "Without a display, run under xvfb-run -a, or with --headless.";

    /// <summary>
    /// Excludes Screenshot: Parse refuses the two together, as the picture is taken from the
    /// window.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null when --frames is absent, otherwise at least 1. Parse guarantees it is set whenever
    /// Screenshot is.
    /// </summary>
    public long? Frames { get; init; }

    /// <summary>
    /// When set, the name carries an extension the Raylib backend lists as writable. The folder is
    /// not looked at here, so a missing one goes unnoticed by Parse.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Kept as typed, only known not to be blank; Parse neither creates the folder nor makes the
    /// path absolute.
    /// </summary>
    public string? DataDir { get; init; }

    public string? CheckImage { get; init; }

    /// <summary>The screen the checked image must show; none checks only that it is a picture.</summary>
    public string? CheckScreen { get; init; }

    /// <summary>The portal user given; none plays as the data folder's own user.</summary>
    public long? PortalUser { get; init; }

    /// <summary>
    /// AppSession quits by it when start-up fails, and on arrival in the lobby or the game scene
    /// unless its QuitOnArrival has been turned off.
    /// </summary>
    public bool ExitWhenReady { get; init; }

    /// <summary>With --exit-when-ready in the lobby: a screenshot of the map, a scripted drag to the left, then the --screenshot.</summary>
    public bool DragMap { get; init; }

    /// <summary>
    /// AppSession hands the opposite of this to the local backend as withUdp, so it has an effect
    /// only when the settings lead to a local backend being started.
    /// </summary>
    public bool NoLocalUdp { get; init; }

    /// <summary>The local backend is started for development and serves the debug actions to the development client key.</summary>
    public bool LocalBackendDebug { get; init; }

    /// <summary>The window's size when given; else it fits the display (a screenshot run keeps 540 × 960).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>
    /// Does not cut parsing short: the arguments after it are still checked, so "--help --bogus"
    /// gives an error and not this flag.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>A scene to show instead of the game ("gallery" or one styled screen).</summary>
    public string? Scene { get; init; }

    public string? CheckGallery { get; init; }

    /// <summary>A game to start from the lobby by itself ("royale").</summary>
    public string? Play { get; init; }

    /// <summary>Lobby–game–lobby round trips of the memory soak; 0 plays none.</summary>
    public int Soak { get; init; }

    /// <summary>Parses the arguments; an error text instead when they are not valid.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // The properties are init-only, so each option replaces this record with a changed copy; a
        // case that forgets to assign the copy back to o loses its option.
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the loop goes on behind the value. Call it once per option. Null means the
            // command line ended. It does not look at what it takes: "--data-dir --headless" makes
            // "--headless" the folder and leaves Headless false.
            string? Value()
            {
                return i + 1 < args.Count ? args[++i] : null;
            }

            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    var n = Value();
                    // NumberStyles.None allows digits alone, so "-5", "+5", " 5" and "1,000" fail
                    // to parse, as do a missing value and one too large for a long. "0" parses and
                    // is turned away by the second test.
                    if (!long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        return (null, $"--frames needs a positive whole number, not '{n}'");
                    }

                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                    {
                        return (null, "--screenshot needs a file name");
                    }

                    // GetExtension keeps the dot, so "shot.PNG" is compared as ".PNG" and passes
                    // because case is ignored, while "shot" gives an empty extension and fails.
                    // Checking here refuses a bad name before the run and not after its last
                    // frame.
                    if (!Engine.Raylib.RaylibBackend.ScreenshotExtensions.Contains(Path.GetExtension(shot), StringComparer.OrdinalIgnoreCase))
                    {
                        return (null, $"--screenshot cannot write '{shot}': the name must end in {string.Join(", ", Engine.Raylib.RaylibBackend.ScreenshotExtensions)}");
                    }

                    o = o with { Screenshot = shot };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        return (null, "--data-dir needs a folder");
                    }

                    o = o with { DataDir = dir };
                    break;
                case "--check-image":
                    var img = Value();
                    if (string.IsNullOrWhiteSpace(img))
                    {
                        return (null, "--check-image needs a file name");
                    }

                    o = o with { CheckImage = img };
                    break;
                case "--screen":
                    var screen = Value();
                    if (screen == null || !ImageCheck.Screens.Contains(screen))
                    {
                        return (null, "--screen needs one of " + string.Join(", ", ImageCheck.Screens));
                    }

                    o = o with { CheckScreen = screen };
                    break;
                case "--portal-user":
                    var user = Value();
                    // The same digits-only rule as --frames. Leaving the option out keeps
                    // PortalUser null, which sends AppSession to the data folder's own user.
                    if (!long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || userId <= 0)
                    {
                        return (null, $"--portal-user needs a positive whole number, not '{user}'");
                    }

                    o = o with { PortalUser = userId };
                    break;
                case "--exit-when-ready":
                    o = o with { ExitWhenReady = true };
                    break;
                case "--drag-map":
                    o = o with { DragMap = true };
                    break;
                case "--no-local-udp":
                    o = o with { NoLocalUdp = true };
                    break;
                case "--local-backend-debug":
                    o = o with { LocalBackendDebug = true };
                    break;
                case "--scene":
                    var scene = Value();
                    // "gallery" is tested apart from the list of styled screens. The error text is
                    // built from that same list, so a name added there is accepted and reported
                    // without a change here.
                    if (scene != "gallery" && !Gallery.ScreensScene.Names.Contains(scene))
                    {
                        return (null, $"--scene knows only 'gallery', {string.Join(", ", Gallery.ScreensScene.Names.Select(n => "'" + n + "'"))}, not '{scene}'");
                    }

                    o = o with { Scene = scene };
                    break;
                case "--play":
                    var play = Value();
                    // A missing value is null and fails this pattern too. "through" has further
                    // demands, checked after the loop.
                    if (play is not ("royale" or "through"))
                    {
                        return (null, $"--play knows only 'royale' and 'through', not '{play}'");
                    }

                    o = o with { Play = play };
                    break;
                case "--soak":
                    var trips = Value();
                    // Zero is refused although Soak defaults to 0: that value is kept for "no
                    // soak", so the option given always means at least one trip.
                    if (!int.TryParse(trips, NumberStyles.None, CultureInfo.InvariantCulture, out var soakTrips) || soakTrips <= 0)
                    {
                        return (null, $"--soak needs a positive whole number, not '{trips}'");
                    }

                    o = o with { Soak = soakTrips };
                    break;
                case "--window-size":
                    var size = Value();
                    var parts = size?.Split('x') ?? [];
                    // The length test must stay first, as it guards both indexes: "540" gives one
                    // part, "540x960x2" three, and a missing value none. The separator is a small
                    // x, so "540X960" is a single part and fails. Sizes from 270x480 up to
                    // 8192x8192 pass, limits included.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 270 || h < 480 || w > 8192 || h > 8192)
                    {
                        return (null, $"--window-size needs WIDTHxHEIGHT of at least 270x480, not '{size}'");
                    }

                    o = o with { WindowSize = (w, h) };
                    break;
                case "--check-gallery":
                    var shotFile = Value();
                    if (string.IsNullOrWhiteSpace(shotFile))
                    {
                        return (null, "--check-gallery needs a file name");
                    }

                    o = o with { CheckGallery = shotFile };
                    break;
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                // A stray value lands here as well: in "--headless 5" the flag takes nothing, so
                // "5" is read as an option. Names match by exact case.
                default:
                    return (null, $"unknown option '{a}'");
            }
        }

        // Tested only once every argument has been read, so "--screen game --check-image a.png" is
        // as valid as the other order.
        if (o.CheckScreen != null && o.CheckImage == null)
        {
            return (null, "--screen names what --check-image expects; it needs --check-image");
        }

        if (o.Headless && o.Screenshot != null)
        {
            return (null, "--screenshot needs the window; it cannot be combined with --headless");
        }

        // Together with the next check this makes --frames necessary too: through needs a
        // screenshot name, and a screenshot needs a frame count. The least that passes is "--play
        // through --screenshot a.png --frames N".
        if (o.Play == "through" && (o.Headless || o.Screenshot == null || o.ExitWhenReady))
        {
            return (null, "--play through plays in the window and writes its shots beside --screenshot; it cannot be combined with --headless or --exit-when-ready");
        }

        if (o.Screenshot != null && o.Frames == null)
        {
            return (null, "--screenshot is taken after the last frame, so it needs --frames N");
        }

        return (o, null);
    }
}
