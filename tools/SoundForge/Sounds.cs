/*
 * Turns a clip name into finished samples: the matching recipe creates a Synth, layers tones,
 * bells, plucks and noise into it, and hands it back for Render to level. Times are in seconds and
 * notes are MIDI numbers, turned into Hz by Synth.Hz. Each recipe here fixes its buffer length up
 * front, and sound that runs past that end is dropped. LowPass and Echo rework what is already in
 * the buffer, so recipes call them after the last layer. Recipes keep no state between calls and
 * noise starts from fixed seeds, so a clip does not depend on what was rendered before it.
 */
namespace SoundForge;

/// <summary>The recipe of every clip the game plays, by its file name (the game's sound names).</summary>
public static class Sounds
{
    /// <summary>
    /// Semitone offsets of the major scale over two octaves, indexed by scale step from 0 to 14;
    /// HintChime reads it, and an index outside that range throws.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];

    /// <summary>Every clip, in the order of the game's sound list.</summary>
    public static readonly string[] Names =
    [
        "Curtains_close", "Curtains_open", "End_level_achieve", "End_level_get_star", "Hard_element_on", "Hint", "Hint_2",
        "Light_panel_on", "Match_1", "Match_2", "Match_goal", "Match_goal_2", "Match_goal_3", "Missclick", "Music_gameplay_1",
        "Music_win", "Next_part", "Shop_arrive", "Win_screen", "Coins", "Panel_close", "Panel_open", "Score_table_card",
        "Score_table_on", "Music_gameplay_2", "Hint_3", "Hint_4", "Hint_5", "Hint_6", "Hint_7", "Hint_8", "Player_out",
        "Congratulation_jingle1", "Timeout", "Leaderboard_scroll_1", "Leaderboard_scroll_2",
    ];

    /// <summary>
    /// True for the two gameplay loops but not for "Music_win", which is why Render tests that name
    /// separately.
    /// </summary>
    public static bool IsMusic(string name) => name.StartsWith("Music_gameplay", StringComparison.Ordinal);

    /// <summary>The finished samples of a clip, at <see cref="Synth.Rate"/>.</summary>
    public static float[] Render(string name)
    {
        // The match is exact and case-sensitive. A name added to Names without a case here throws,
        // which stops the export loop at that clip.
        var s = name switch
        {
            "Curtains_close" => CurtainsClose(),
            "Curtains_open" => CurtainsOpen(),
            "End_level_achieve" => Arpeggio([60, 64, 67, 72, 76], 0.09, 1.6, bells: true),
            "End_level_get_star" => Star(),
            "Hard_element_on" => HardElement(),
            "Hint" => HintChime(0),
            "Hint_2" => HintChime(1),
            "Hint_3" => HintChime(2),
            "Hint_4" => HintChime(3),
            "Hint_5" => HintChime(4),
            "Hint_6" => HintChime(5),
            "Hint_7" => HintChime(6),
            "Hint_8" => HintChime(7),
            "Light_panel_on" => LightPanel(),
            "Match_1" => Match(76, 83),
            "Match_2" => Match(79, 86),
            "Match_goal" => Goal(0),
            "Match_goal_2" => Goal(2),
            "Match_goal_3" => Goal(4),
            "Missclick" => Missclick(),
            "Music_gameplay_1" => Music.Gameplay1(),
            "Music_gameplay_2" => Music.Gameplay2(),
            "Music_win" => Music.Win(),
            "Next_part" => NextSection(),
            "Shop_arrive" => ShopArrive(),
            "Win_screen" => WinScreen(),
            "Coins" => Coins(),
            "Panel_close" => Panel(open: false),
            "Panel_open" => Panel(open: true),
            "Score_table_card" => Card(),
            "Score_table_on" => ScoreTable(),
            "Player_out" => PlayerOut(),
            "Congratulation_jingle1" => Jingle(),
            "Timeout" => Timeout(),
            "Leaderboard_scroll_1" => Scroll(1),
            "Leaderboard_scroll_2" => Scroll(2),
            _ => throw new ArgumentException($"No recipe for '{name}'.", nameof(name)),
        };
        // Music is scaled by peak alone, because the default loudness sets no limit. Other clips
        // take the smaller of two gains: with a peak of 0.5 and an RMS of 0.1, min(0.89 / 0.5,
        // 0.17 / 0.1) gives 1.7.
        if (IsMusic(name) || name == "Music_win") s.Normalize(0.72);
        else s.Normalize(0.89, loudness: 0.17);
        // This is the synth's own buffer, not a copy; the synth was made for this call, so the
        // caller may keep the array.
        return s.Samples;
    }

    /// <summary>
    /// The two sweeps peak at about 0.56 s and 0.54 s, just before the low thud at 0.66 s, so the
    /// thud lands as the rush fades.
    /// </summary>
    private static Synth CurtainsClose()
    {
        var s = new Synth(0.9);
        s.Whoosh(0, 0.8, 300, 2400, 0.8, 1.2, peakAt: 0.7);
        s.Whoosh(0.02, 0.8, 500, 3000, 0.4, 1.2, peakAt: 0.65);
        s.Tone(0.66, 0.22, 110, 60, 0.7, Wave.Sine, attack: 0.003, decay: 0.07);
        s.LowPass(5000);
        return s;
    }

    /// <summary>
    /// The sweep falls in pitch and peaks near 0.19 s, as the first bell enters. The last bell
    /// starts at 0.46 s and is cut by the 1.0 s end, where Normalize's short fade prevents a click.
    /// </summary>
    private static Synth CurtainsOpen()
    {
        var s = new Synth(1.0);
        s.Whoosh(0, 0.75, 2400, 400, 0.7, 0.6, peakAt: 0.25);
        int[] up = [72, 76, 79, 84, 88];
        for (var i = 0; i < up.Length; i++) s.Bell(0.18 + i * 0.07, 0.7, Synth.Hz(up[i]), 0.22, ratio: 2, brightness: 1.2, decay: 0.25);
        s.Echo(0.11, 0.3, 0.3);
        return s;
    }

    /// <summary>
    /// Plays the notes one step apart, each lasting to the end of the clip. Needs at least one
    /// note, since the closing chord is built on the first.
    /// </summary>
    private static Synth Arpeggio(int[] notes, double step, double seconds, bool bells)
    {
        var s = new Synth(seconds);
        for (var i = 0; i < notes.Length; i++)
        {
            var t = i * step;
            if (bells) s.Bell(t, seconds - t, Synth.Hz(notes[i]), 0.35, ratio: 2, brightness: 1.5, decay: 0.4);
            else s.Pluck(t, seconds - t, Synth.Hz(notes[i]), 0.4);
        }
        // The last note rings on as a chord.
        var last = notes.Length * step;
        // A major triad an octave above the first note: 60 gives 72, 76 and 79. With five notes
        // 0.09 s apart it enters at 0.45 s and holds for the remaining 1.15 s.
        foreach (var n in new[] { notes[0], notes[0] + 4, notes[0] + 7 })
            s.Tone(last, seconds - last, Synth.Hz(n + 12), Synth.Hz(n + 12), 0.12, Wave.Triangle, attack: 0.05, decay: 0.5, vibrato: 0.003);
        s.Echo(0.13, 0.3, 0.25);
        return s;
    }

    private static Synth Star()
    {
        var s = new Synth(0.9);
        s.Bell(0, 0.85, Synth.Hz(88), 0.5, ratio: 2.0, brightness: 1.8, decay: 0.3);
        s.Bell(0.06, 0.8, Synth.Hz(95), 0.3, ratio: 2.0, brightness: 1.4, decay: 0.28);
        s.Seed(7);
        // The pitch cycles through 100, 103 and 106 twice, as a quiet shimmer behind the two main
        // bells.
        for (var i = 0; i < 6; i++) s.Bell(0.1 + i * 0.045, 0.3, Synth.Hz(100 + (i % 3) * 3), 0.08, ratio: 1.5, brightness: 0.8, decay: 0.08);
        s.Echo(0.09, 0.35, 0.3);
        return s;
    }

    /// <summary>
    /// The 1.41 ratio puts the bells' overtones off the harmonic series, which makes them sound
    /// metallic beside the low thump.
    /// </summary>
    private static Synth HardElement()
    {
        var s = new Synth(0.7);
        s.Tone(0, 0.25, 180, 70, 0.7, Wave.Sine, attack: 0.002, decay: 0.08);
        s.Bell(0.02, 0.65, Synth.Hz(81), 0.35, ratio: 1.41, brightness: 2.5, decay: 0.22);
        s.Bell(0.09, 0.6, Synth.Hz(86), 0.25, ratio: 1.41, brightness: 2.0, decay: 0.2);
        return s;
    }

    /// <summary>A rising magic chime; each later hint sits a step higher, so a run of hints climbs.</summary>
    private static Synth HintChime(int level)
    {
        // Level 0 gives root 67 and level 7 gives 67 + 12 = 79, so the eight hints span exactly
        // one octave.
        var s = new Synth(1.0);
        var root = 67 + Major[level];
        s.Whoosh(0, 0.45, 1500, 6000, 0.15, 0.8, highPass: true, peakAt: 0.6);
        int[] steps = [0, 4, 7, 12];
        // Each bell starts 0.06 s later and is 0.06 s shorter, so all four end at 0.9 s and leave
        // the last 0.1 s to the echo.
        for (var i = 0; i < steps.Length; i++)
            s.Bell(0.05 + i * 0.06, 0.85 - i * 0.06, Synth.Hz(root + steps[i]), 0.28, ratio: 3.01, brightness: 1.1, decay: 0.28);
        s.Echo(0.12, 0.35, 0.35);
        return s;
    }

    /// <summary>
    /// The glide is by ratio, not by equal Hz: halfway from 300 to 900 it is near 520 Hz. The bell
    /// enters while it is still rising.
    /// </summary>
    private static Synth LightPanel()
    {
        var s = new Synth(0.5);
        s.Tone(0, 0.3, 300, 900, 0.5, Wave.Sine, attack: 0.01, decay: 0.12);
        s.Bell(0.12, 0.38, Synth.Hz(84), 0.2, ratio: 2, brightness: 0.8, decay: 0.15);
        return s;
    }

    /// <summary>
    /// Takes two MIDI notes, the second struck 0.07 s after the first and ringing to the end of the
    /// buffer. Both callers pass notes seven semitones apart, a fifth.
    /// </summary>
    private static Synth Match(int a, int b)
    {
        var s = new Synth(0.5);
        s.Tone(0, 0.06, 500, 1100, 0.35, Wave.Sine, attack: 0.001, decay: 0.03);
        s.Bell(0.0, 0.4, Synth.Hz(a), 0.45, ratio: 2, brightness: 1.0, decay: 0.14);
        s.Bell(0.07, 0.43, Synth.Hz(b), 0.4, ratio: 2, brightness: 1.0, decay: 0.16);
        return s;
    }

    /// <summary>
    /// The lift is in semitones and moves only the bells: 4 turns 72, 76, 79 into 76, 80, 83, while
    /// the airy sweep stays put.
    /// </summary>
    private static Synth Goal(int lift)
    {
        var s = new Synth(0.8);
        int[] notes = [72, 76, 79];
        for (var i = 0; i < notes.Length; i++) s.Bell(i * 0.07, 0.7 - i * 0.07, Synth.Hz(notes[i] + lift), 0.4, ratio: 2, brightness: 1.2, decay: 0.22);
        s.Whoosh(0, 0.3, 3000, 8000, 0.1, 0.5, highPass: true, peakAt: 0.2);
        s.Echo(0.1, 0.25, 0.25);
        return s;
    }

    /// <summary>
    /// The sine runs an octave below the square wave throughout, adding weight, and the low-pass
    /// dulls the square's upper harmonics.
    /// </summary>
    private static Synth Missclick()
    {
        var s = new Synth(0.35);
        s.Tone(0, 0.3, 220, 130, 0.6, Wave.Square, attack: 0.003, decay: 0.12);
        s.Tone(0, 0.3, 110, 65, 0.4, Wave.Sine, attack: 0.003, decay: 0.12);
        s.LowPass(1800);
        return s;
    }

    /// <summary>
    /// The sweep peaks at 0.8 of its 0.4 s, which is 0.32 s, exactly when the bell strikes; change
    /// these times together.
    /// </summary>
    private static Synth NextSection()
    {
        var s = new Synth(0.7);
        s.Whoosh(0, 0.4, 600, 5000, 0.5, 1.0, peakAt: 0.8);
        s.Bell(0.32, 0.38, Synth.Hz(84), 0.4, ratio: 2, brightness: 1.2, decay: 0.15);
        return s;
    }

    /// <summary>
    /// A short knock, then two metallic bells, then four coins from 0.2 s on.
    /// </summary>
    private static Synth ShopArrive()
    {
        var s = new Synth(1.0);
        s.Tone(0, 0.08, 400, 200, 0.4, Wave.Square, attack: 0.001, decay: 0.03);
        s.Bell(0.08, 0.9, Synth.Hz(91), 0.45, ratio: 1.41, brightness: 2.2, decay: 0.3);
        s.Bell(0.14, 0.85, Synth.Hz(96), 0.4, ratio: 1.41, brightness: 2.0, decay: 0.3);
        AddCoins(s, 0.2, 4, 11);
        return s;
    }

    private static Synth WinScreen()
    {
        var s = new Synth(2.2);
        s.Whoosh(0, 0.6, 400, 6000, 0.3, 1.0, peakAt: 0.9);
        // The chord enters at 0.5 s, just before the sweep peaks at 0.54 s, and the sparkle starts
        // with it.
        foreach (var (n, t) in new[] { (60, 0.5), (64, 0.5), (67, 0.5), (72, 0.5) })
            s.Tone(t, 1.6, Synth.Hz(n), Synth.Hz(n), 0.18, Wave.Saw, attack: 0.06, decay: 0.9, vibrato: 0.004, release: 0.3);
        int[] sparkle = [84, 88, 91, 96, 91, 96, 100];
        for (var i = 0; i < sparkle.Length; i++) s.Bell(0.5 + i * 0.09, 1.0, Synth.Hz(sparkle[i]), 0.14, ratio: 2, brightness: 1.2, decay: 0.2);
        s.LowPass(6000);
        s.Echo(0.15, 0.35, 0.3);
        return s;
    }

    /// <summary>
    /// Mixes coins into a synth the caller owns. It reseeds that synth, so noise drawn afterwards
    /// follows from this seed too.
    /// </summary>
    private static void AddCoins(Synth s, double start, int count, uint seed)
    {
        s.Seed(seed);
        for (var i = 0; i < count; i++)
        {
            // The jitter is at most 0.02 s, less than the 0.07 s spacing, so coins stay in order
            // but sound less mechanical.
            var t = start + i * 0.07 + Math.Abs(s.Noise()) * 0.02;
            // Cycles of three and two combine into six different pitches before repeating: 96,
            // 103, 100, 101, 98, 105.
            var n = 96 + (i % 3) * 2 + (i % 2) * 5;
            s.Bell(t, 0.3, Synth.Hz(n), 0.22, ratio: 1.41, brightness: 1.8, decay: 0.07);
        }
    }

    /// <summary>
    /// The sixth coin starts by 0.37 s and lasts 0.3 s, so it fits the 0.7 s buffer.
    /// </summary>
    private static Synth Coins()
    {
        var s = new Synth(0.7);
        AddCoins(s, 0, 6, 3);
        return s;
    }

    /// <summary>
    /// Opening sweeps upward with a late peak and a rising blip; closing mirrors it with a falling
    /// sweep, an early peak and a falling blip.
    /// </summary>
    private static Synth Panel(bool open)
    {
        var s = new Synth(0.3);
        if (open)
        {
            s.Whoosh(0, 0.2, 800, 4000, 0.5, 1.0, peakAt: 0.75);
            s.Tone(0.14, 0.12, 600, 900, 0.35, Wave.Sine, attack: 0.002, decay: 0.04);
        }
        else
        {
            s.Whoosh(0, 0.2, 4000, 700, 0.5, 0.7, peakAt: 0.3);
            s.Tone(0.14, 0.12, 700, 450, 0.35, Wave.Sine, attack: 0.002, decay: 0.04);
        }
        return s;
    }

    private static Synth Card()
    {
        var s = new Synth(0.16);
        s.Whoosh(0, 0.1, 2000, 6000, 0.5, 0.5, highPass: true, peakAt: 0.2);
        s.Tick(0.07, 0.5, 0.03, 3000);
        return s;
    }

    /// <summary>
    /// The sweep peaks at 0.28 s and leads into the chord at 0.3 s. The strings draw successive
    /// noise from one generator, so their bursts differ.
    /// </summary>
    private static Synth ScoreTable()
    {
        var s = new Synth(0.8);
        s.Whoosh(0, 0.35, 700, 5000, 0.45, 1.0, peakAt: 0.8);
        foreach (var n in new[] { 67, 72, 76 })
            s.Pluck(0.3, 0.5, Synth.Hz(n), 0.3, damping: 0.995);
        s.Bell(0.3, 0.5, Synth.Hz(84), 0.2, ratio: 2, brightness: 1, decay: 0.2);
        return s;
    }

    private static Synth PlayerOut()
    {
        var s = new Synth(1.3);
        (double T, double D, int N)[] notes = [(0, 0.3, 67), (0.3, 0.3, 66), (0.6, 0.65, 64)];
        // Only the last note is longer than 0.4 s, so it alone sags, from 64 to 62.5; Synth.Hz
        // accepts fractional notes.
        foreach (var (t, d, n) in notes)
            s.Tone(t, d, Synth.Hz(n), Synth.Hz(n - (d > 0.4 ? 1.5 : 0)), 0.45, Wave.Saw, attack: 0.03, decay: 0.6, vibrato: 0.012, release: 0.08);
        s.LowPass(1400);
        return s;
    }

    private static Synth Jingle()
    {
        var s = new Synth(2.2);
        (double T, int N)[] melody = [(0, 72), (0.15, 74), (0.3, 76), (0.45, 79), (0.75, 76), (0.9, 79), (1.05, 84)];
        // Each bell rings to the end of the clip, so the melody notes overlap.
        foreach (var (t, n) in melody) s.Bell(t, 2.2 - t, Synth.Hz(n), 0.3, ratio: 2, brightness: 1.3, decay: 0.25);
        foreach (var n in new[] { 48, 55, 60 }) s.Pluck(0, 1.0, Synth.Hz(n), 0.2);
        foreach (var n in new[] { 53, 57, 60 }) s.Pluck(0.6, 0.8, Synth.Hz(n), 0.2);
        // This last chord falls on the final melody note at 1.05 s, so the two must move together.
        foreach (var n in new[] { 48, 55, 64 }) s.Pluck(1.05, 1.15, Synth.Hz(n), 0.25);
        s.Echo(0.15, 0.3, 0.25);
        return s;
    }

    /// <summary>
    /// The ticks come at 0, 0.25 and 0.5 s, and the falling buzzer takes the next beat at 0.75 s.
    /// </summary>
    private static Synth Timeout()
    {
        var s = new Synth(1.4);
        for (var i = 0; i < 3; i++) s.Tick(i * 0.25, 0.6, 0.03, 2500);
        s.Tone(0.75, 0.6, 330, 160, 0.5, Wave.Square, attack: 0.01, decay: 0.5, release: 0.1);
        s.Tone(0.75, 0.6, 220, 110, 0.4, Wave.Square, attack: 0.01, decay: 0.5, release: 0.1);
        s.LowPass(2000);
        return s;
    }

    /// <summary>
    /// 1 selects the lower blip; any other value gets the higher one.
    /// </summary>
    private static Synth Scroll(int which)
    {
        var s = new Synth(0.07);
        s.Tone(0, 0.05, which == 1 ? 1800 : 2200, which == 1 ? 1400 : 1800, 0.4, Wave.Sine, attack: 0.001, decay: 0.012);
        s.Tick(0, 0.3, 0.02, 6000);
        return s;
    }
}
