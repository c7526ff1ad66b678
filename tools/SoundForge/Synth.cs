namespace SoundForge;

/// <summary>
/// A tiny synthesiser: oscillators, envelopes, plucked strings, bells, noise and a one-pole filter, mixed into a
/// mono float buffer. Everything is arithmetic on fixed inputs (the noise is a seeded xorshift), so the same
/// recipe gives the same samples every run.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    private float[] _buffer;
    private uint _noise = 0x9E3779B9;

    public Synth(double seconds, bool loop = false)
    {
        _buffer = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Loop = loop;
    }

    /// <summary>Sound that runs past the end wraps to the start, so a music loop has no seam.</summary>
    public bool Loop { get; }

    public int Length => _buffer.Length;

    public float[] Samples => _buffer;

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A fresh noise value in -1..1.</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public void Seed(uint seed) => _noise = seed == 0 ? 1u : seed;

    private void Put(int index, double value)
    {
        if (index < 0) return;
        if (index >= _buffer.Length)
        {
            if (!Loop) return;
            index %= _buffer.Length;
        }
        _buffer[index] += (float)value;
    }

    /// <summary>
    /// A tone: <paramref name="wave"/> at a frequency gliding from <paramref name="from"/> to <paramref name="to"/> Hz,
    /// with an attack, then an exponential decay (the level falls to about a third every <paramref name="decay"/> seconds).
    /// </summary>
    public void Tone(double start, double seconds, double from, double to, double volume, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 10, double vibrato = 0, double release = 0.02)
    {
        var s0 = At(start);
        var n = At(seconds);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var k = n > 1 ? i / (double)(n - 1) : 0;
            var f = from * Math.Pow(to / from, k) * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += f / Rate;
            var env = Math.Min(1, t / Math.Max(1e-4, attack)) * Math.Exp(-t / decay) * Math.Min(1, (seconds - t) / Math.Max(1e-4, release));
            Put(s0 + i, volume * env * Osc(wave, phase));
        }
    }

    /// <summary>An FM bell or chime: bright at the strike, mellowing as it rings.</summary>
    public void Bell(double start, double seconds, double hz, double volume, double ratio = 3.5, double brightness = 2.2, double decay = 0.45)
    {
        var s0 = At(start);
        var n = At(seconds);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var index = brightness * Math.Exp(-t / (decay * 0.5));
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / decay) * Math.Min(1, (seconds - t) / 0.03);
            var v = Math.Sin(2 * Math.PI * hz * t + index * Math.Sin(2 * Math.PI * hz * ratio * t));
            Put(s0 + i, volume * env * v);
        }
    }

    /// <summary>A plucked string (Karplus–Strong): a burst of noise through a tuned, damped delay.</summary>
    public void Pluck(double start, double seconds, double hz, double volume, double damping = 0.996, double tone = 0.5)
    {
        var s0 = At(start);
        var n = At(seconds);
        var period = Math.Max(2, (int)Math.Round(Rate / hz));
        var line = new double[period];
        var last = 0.0;
        for (var i = 0; i < period; i++)
        {
            // Low-passed noise makes a rounder, warmer string.
            last = last * tone + Noise() * (1 - tone);
            line[i] = last * 2;
        }
        // No offset in the burst, so the string rings around zero.
        var mean = line.Average();
        for (var i = 0; i < period; i++) line[i] -= mean;
        var p = 0;
        var prev = 0.0;
        for (var i = 0; i < n; i++)
        {
            var cur = line[p];
            var next = (cur + prev) * 0.5 * damping;
            prev = cur;
            line[p] = next;
            p = (p + 1) % period;
            var t = i / (double)Rate;
            Put(s0 + i, volume * cur * Math.Min(1, t / 0.002) * Math.Min(1, (seconds - t) / 0.03));
        }
    }

    /// <summary>Noise through a low-pass whose cut-off glides (whooshes, hats, shakers); a high-pass when asked.</summary>
    public void Whoosh(double start, double seconds, double fromHz, double toHz, double volume, double attack, bool highPass = false, double peakAt = 0.5)
    {
        var s0 = At(start);
        var n = At(seconds);
        double low = 0, low2 = 0;
        for (var i = 0; i < n; i++)
        {
            var k = i / (double)Math.Max(1, n - 1);
            var cut = fromHz * Math.Pow(toHz / fromHz, k);
            var a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            var x = Noise();
            low += a * (x - low);
            low2 += a * (low - low2);
            var v = highPass ? x - low2 : low2 * 2.5;
            var t = i / (double)Rate;
            // Rises to its peak, then falls away.
            var env = k < peakAt ? Math.Pow(k / Math.Max(1e-4, peakAt), Math.Max(0.3, attack)) : Math.Pow(1 - (k - peakAt) / Math.Max(1e-4, 1 - peakAt), 1.6);
            Put(s0 + i, volume * env * v * Math.Min(1, t / 0.003));
        }
    }

    /// <summary>A soft kick: a sine falling fast in pitch.</summary>
    public void Kick(double start, double volume)
    {
        Tone(start, 0.28, 140, 45, volume, Wave.Sine, attack: 0.002, decay: 0.09);
    }

    /// <summary>A short bright tick (hats, clock ticks, scroll clicks).</summary>
    public void Tick(double start, double volume, double seconds = 0.04, double cut = 5000)
    {
        Whoosh(start, seconds, cut, cut * 0.8, volume, 0.3, highPass: true, peakAt: 0.05);
    }

    /// <summary>Adds echoes: <paramref name="delay"/> seconds apart, each <paramref name="feedback"/> as loud.</summary>
    public void Echo(double delay, double feedback, double mix)
    {
        var d = At(delay);
        var wet = new float[_buffer.Length];
        for (var i = 0; i < _buffer.Length; i++)
        {
            var j = i - d;
            var back = j >= 0 ? wet[j] : Loop ? wet[(j % wet.Length + wet.Length) % wet.Length] : 0f;
            wet[i] = _buffer[i] + back * (float)feedback;
        }
        for (var i = 0; i < _buffer.Length; i++) _buffer[i] = (float)(_buffer[i] * (1 - mix) + wet[i] * mix);
    }

    /// <summary>Softens the highs (one pole).</summary>
    public void LowPass(double hz)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * hz / Rate));
        var y = Loop ? _buffer[^1] : 0f;
        for (var i = 0; i < _buffer.Length; i++) _buffer[i] = y += a * (_buffer[i] - y);
    }

    /// <summary>
    /// Scales to the given loudness (root mean square) without passing the given peak, and fades the last few
    /// milliseconds so nothing clicks. Matching loudness rather than peaks keeps soft chimes and buzzy tones
    /// equally loud.
    /// </summary>
    public void Normalize(double peak, double loudness = double.MaxValue)
    {
        var max = 0f;
        var sum = 0.0;
        foreach (var v in _buffer)
        {
            max = Math.Max(max, Math.Abs(v));
            sum += v * (double)v;
        }
        if (max <= 0) return;
        var rms = Math.Sqrt(sum / _buffer.Length);
        var g = (float)Math.Min(peak / max, loudness / rms);
        for (var i = 0; i < _buffer.Length; i++) _buffer[i] *= g;
        if (Loop) return;
        var fade = Math.Min(_buffer.Length, At(0.01));
        for (var i = 0; i < fade; i++) _buffer[_buffer.Length - 1 - i] *= i / (float)fade;
    }

    private static double Osc(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            // Rounded square and saw: a few harmonics only, so they stay soft.
            Wave.Square => Math.Sin(2 * Math.PI * p) + Math.Sin(6 * Math.PI * p) / 3 + Math.Sin(10 * Math.PI * p) / 5,
            Wave.Saw => Math.Sin(2 * Math.PI * p) - Math.Sin(4 * Math.PI * p) / 2 + Math.Sin(6 * Math.PI * p) / 3 - Math.Sin(8 * Math.PI * p) / 4,
            Wave.Organ => Math.Sin(2 * Math.PI * p) + 0.5 * Math.Sin(4 * Math.PI * p) + 0.25 * Math.Sin(8 * Math.PI * p),
            _ => Math.Sin(2 * Math.PI * p),
        };
    }
}

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
    Organ,
}
