namespace SoundForge;

/// <summary>The music: two light gameplay loops that alternate, and the short win fanfare.</summary>
public static class Music
{
    /// <summary>A chord: its root (MIDI) and whether it is minor.</summary>
    private readonly record struct Chord(int Root, bool Minor)
    {
        public int Third => Root + (Minor ? 3 : 4);
        public int Fifth => Root + 7;
    }

    /// <summary>C major at 96 beats a minute: pad, bass, plucked arpeggio, a bell tune and a soft beat. 8 bars, 20 s.</summary>
    public static Synth Gameplay1()
    {
        Chord[] chords = [new(60, false), new(57, true), new(53, false), new(55, false), new(60, false), new(64, true), new(53, false), new(55, false)];
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 1];
        // The tune: (beat in the bar, length in beats, note) per bar, on chord tones with a few passing notes.
        (double Beat, double Len, int Note)[][] tune =
        [
            [(0, 1.5, 76), (1.5, 0.5, 74), (2, 2, 72)],
            [(0, 1, 72), (1, 1, 76), (2, 2, 81)],
            [(0, 1.5, 77), (1.5, 0.5, 76), (2, 1, 74), (3, 1, 72)],
            [(0, 3, 74), (3, 1, 79)],
            [(0, 1.5, 76), (1.5, 0.5, 79), (2, 2, 84)],
            [(0, 1, 83), (1, 1, 79), (2, 2, 76)],
            [(0, 1, 77), (1, 1, 81), (2, 1, 79), (3, 1, 77)],
            [(0, 2, 74), (2, 2, 71)],
        ];
        return Render(96, chords, arp, tune, plucky: true, seed: 21);
    }

    /// <summary>F major at 88 beats a minute, a marimba-like arpeggio instead of the string. 8 bars, about 21.8 s.</summary>
    public static Synth Gameplay2()
    {
        Chord[] chords = [new(53, false), new(50, true), new(58, false), new(60, false), new(53, false), new(57, true), new(58, false), new(60, false)];
        int[] arp = [0, 2, 1, 3, 0, 2, 1, 2];
        (double Beat, double Len, int Note)[][] tune =
        [
            [(0, 2, 69), (2, 1, 72), (3, 1, 74)],
            [(0, 2, 74), (2, 2, 69)],
            [(0, 1, 70), (1, 1, 74), (2, 2, 77)],
            [(0, 2, 76), (2, 2, 72)],
            [(0, 1, 72), (1, 1, 69), (2, 1, 72), (3, 1, 77)],
            [(0, 3, 76), (3, 1, 72)],
            [(0, 1, 74), (1, 1, 77), (2, 1, 74), (3, 1, 70)],
            [(0, 4, 72)],
        ];
        return Render(88, chords, arp, tune, plucky: false, seed: 42);
    }

    /// <summary>The win fanfare: a bright rising figure over a swelling chord, ringing out. About 5 s.</summary>
    public static Synth Win()
    {
        var s = new Synth(5.0);
        (double T, double D, int N)[] fanfare = [(0, 0.18, 67), (0.18, 0.18, 72), (0.36, 0.18, 76), (0.54, 0.5, 79), (1.1, 0.18, 76), (1.28, 1.8, 84)];
        foreach (var (t, d, n) in fanfare)
        {
            s.Tone(t, d + 0.4, Synth.Hz(n), Synth.Hz(n), 0.3, Wave.Saw, attack: 0.02, decay: 0.7, vibrato: 0.004, release: 0.2);
            s.Bell(t, d + 1.2, Synth.Hz(n + 12), 0.15, ratio: 2, brightness: 1.2, decay: 0.4);
        }
        foreach (var n in new[] { 48, 55, 60, 64, 67 })
            s.Tone(0.5, 4.3, Synth.Hz(n), Synth.Hz(n), 0.12, Wave.Triangle, attack: 0.6, decay: 2.5, vibrato: 0.003, release: 1.2);
        for (var i = 0; i < 8; i++) s.Kick(i * 0.18 > 1.1 ? 1.28 : i * 0.18, i == 7 ? 0.5 : 0.25);
        s.LowPass(6500);
        s.Echo(0.2, 0.3, 0.3);
        return s;
    }

    private static Synth Render(double bpm, Chord[] chords, int[] arp, (double Beat, double Len, int Note)[][] tune, bool plucky, uint seed)
    {
        var beat = 60.0 / bpm;
        var bar = beat * 4;
        var s = new Synth(bar * chords.Length, loop: true);
        s.Seed(seed);
        for (var b = 0; b < chords.Length; b++)
        {
            var c = chords[b];
            var t0 = b * bar;
            // Pad: the chord held across the bar, soft and slow to swell.
            foreach (var n in new[] { c.Root, c.Third, c.Fifth })
                s.Tone(t0, bar + 0.3, Synth.Hz(n), Synth.Hz(n), 0.07, Wave.Triangle, attack: 0.35, decay: 4, vibrato: 0.002, release: 0.4);
            // Bass on beats 1 and 3, a fifth on the "and" of 4.
            s.Tone(t0, beat * 1.8, Synth.Hz(c.Root - 24), Synth.Hz(c.Root - 24), 0.35, Wave.Triangle, attack: 0.01, decay: 0.6);
            s.Tone(t0 + 2 * beat, beat * 1.3, Synth.Hz(c.Root - 24), Synth.Hz(c.Root - 24), 0.3, Wave.Triangle, attack: 0.01, decay: 0.5);
            s.Tone(t0 + 3.5 * beat, beat * 0.5, Synth.Hz(c.Fifth - 24), Synth.Hz(c.Fifth - 24), 0.22, Wave.Triangle, attack: 0.01, decay: 0.3);
            // Arpeggio in eighths over the chord tones.
            int[] tones = [c.Root + 12, c.Third + 12, c.Fifth + 12, c.Root + 24];
            for (var e = 0; e < 8; e++)
            {
                var t = t0 + e * beat / 2;
                var n = tones[arp[e]];
                if (plucky) s.Pluck(t, beat * 0.9, Synth.Hz(n), 0.16, damping: 0.993, tone: 0.6);
                else s.Bell(t, beat * 0.8, Synth.Hz(n), 0.12, ratio: 4.0, brightness: 0.6, decay: 0.12);
            }
            // The tune on a soft bell.
            foreach (var (bt, len, note) in tune[b])
                s.Bell(t0 + bt * beat, len * beat + 0.4, Synth.Hz(note), 0.16, ratio: 2.0, brightness: 0.9, decay: 0.35 + 0.1 * len);
            // A gentle beat: kick on 1 and 3, a light hat on the off-beats, a shaker in sixteenths.
            s.Kick(t0, 0.28);
            s.Kick(t0 + 2 * beat, 0.22);
            for (var e = 0; e < 4; e++) s.Tick(t0 + (e + 0.5) * beat, 0.08, 0.05, 7000);
            for (var e = 0; e < 16; e++) s.Tick(t0 + e * beat / 4, e % 2 == 0 ? 0.02 : 0.035, 0.03, 9000);
        }
        s.LowPass(7000);
        s.Echo(beat * 0.75, 0.25, 0.2);
        return s;
    }
}
