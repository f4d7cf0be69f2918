using System;
using System.Collections.Generic;

namespace ContentGen;

/// <summary>The game's sounds, synthesised from sines and seeded noise so every run writes the same bytes.</summary>
internal static class Sounds
{
    public const int SampleRate = 44100;
    private const double Tau = Math.PI * 2;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("paint_tick.wav", PaintTick());
        yield return ("scrape.wav", Scrape());
        yield return ("task_complete.wav", TaskComplete());
        yield return ("music_loop.wav", MusicLoop());
    }

    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Small deterministic generator (xorshift); the runtime's seeded Random may change between versions.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public double Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A soft plucked blip: a sine with a little octave, 2 ms attack and a quick decay.</summary>
    private static float[] PaintTick()
    {
        int n = (int)(0.06 * SampleRate);
        var o = new float[n];
        double f = Note(81); // A5
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.014) * Fade(i, n, 0.005);
            double s = Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t / 0.006);
            o[i] = (float)(0.32 * env * s);
        }
        return o;
    }

    /// <summary>A crisp scratch: band-passed noise with a fast decay and a tiny tonal knock.</summary>
    private static float[] Scrape()
    {
        int n = (int)(0.09 * SampleRate);
        var o = new float[n];
        var rnd = new Noise(0x5C4A9E);
        // two-pole band-pass around 3.2 kHz
        double fc = 3200, q = 1.4;
        double w = Tau * fc / SampleRate, alpha = Math.Sin(w) / (2 * q);
        double b0 = alpha, b2 = -alpha, a0 = 1 + alpha, a1 = -2 * Math.Cos(w), a2 = 1 - alpha;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double x = rnd.Next();
            double y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            double env = Math.Min(1, t / 0.001) * Math.Exp(-t / 0.022) * Fade(i, n, 0.008);
            double knock = Math.Sin(Tau * 420 * t) * Math.Exp(-t / 0.008);
            o[i] = (float)(0.9 * env * y + 0.18 * knock * Math.Min(1, t / 0.001));
        }
        return o;
    }

    /// <summary>A rising bell arpeggio (C E G C) landing on a held major chord, about one second.</summary>
    private static float[] TaskComplete()
    {
        int n = (int)(1.1 * SampleRate);
        var o = new double[n];
        int[] run = { 72, 76, 79, 84 };
        for (int k = 0; k < run.Length; k++) Bell(o, 0.09 * k, Note(run[k]), 0.22, 0.30);
        foreach (int m in new[] { 72, 76, 79, 84, 88 }) Bell(o, 0.36, Note(m), 0.55, 0.12);
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = (float)(Math.Tanh(o[i] * 1.2) / 1.2 * Fade(i, n, 0.05));
        return result;
    }

    private static void Bell(double[] o, double start, double f, double decay, double gain)
    {
        int s0 = (int)(start * SampleRate);
        for (int i = s0; i < o.Length; i++)
        {
            double t = (i - s0) / (double)SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay);
            if (env < 1e-4 && t > 0.01) break;
            o[i] += gain * env * (Math.Sin(Tau * f * t) + 0.4 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t / (decay * 0.4))
                                  + 0.15 * Math.Sin(Tau * 3.01 * f * t) * Math.Exp(-t / (decay * 0.25)));
        }
    }

    /// <summary>
    /// Twenty seconds at 96 beats a minute: soft pads over F - Dm - Bb - C, a gentle arpeggio with echoes and
    /// a quiet bass. Everything is mixed into a circular buffer, so tails run over into the start and the
    /// loop has no seam.
    /// </summary>
    private static float[] MusicLoop()
    {
        const double bpm = 96;
        double beat = 60 / bpm;
        int beats = 32;
        int n = (int)Math.Round(beats * beat * SampleRate);
        var pad = new double[n];
        var arp = new double[n];
        var bass = new double[n];

        int[][] chords =
        {
            new[] { 53, 57, 60, 65 }, // F
            new[] { 50, 57, 62, 65 }, // Dm
            new[] { 46, 58, 62, 65 }, // Bb
            new[] { 48, 55, 60, 64 }, // C
        };
        double chordLen = 8 * beat;
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * chordLen;
            for (int v = 1; v < chords[c].Length; v++)
                PadVoice(pad, start, chordLen, Note(chords[c][v] + 12), 0.045);
            for (int b = 0; b < 8; b += 2)
                Pluck(bass, start + b * beat, Note(chords[c][0] - 12 + 12), 0.9, 0.09, 0.5);
            // arpeggio: eighth notes up and down the chord, an octave above the pad
            int[] tones = { chords[c][1] + 12, chords[c][2] + 12, chords[c][3] + 12, chords[c][1] + 24 };
            int[] pattern = { 0, 1, 2, 3, 2, 1, 0, 2, 1, 2, 3, 2, 1, 3, 2, 1 };
            for (int e = 0; e < 16; e++)
                Pluck(arp, start + e * beat / 2, Note(tones[pattern[e]]), 0.35, e % 4 == 0 ? 0.060 : 0.045, 0.18);
        }

        // dotted-eighth echo on the arpeggio, wrapped round the loop
        int d = (int)Math.Round(0.75 * beat * SampleRate);
        var echoed = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = arp[i], g = 1;
            for (int k = 1; k <= 5; k++) { g *= 0.38; s += g * arp[((i - k * d) % n + n) % n]; }
            echoed[i] = s;
        }

        var o = new float[n];
        double peak = 0;
        var mix = new double[n];
        for (int i = 0; i < n; i++)
        {
            mix[i] = pad[i] + echoed[i] + bass[i];
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        double gain = 0.30 / peak; // quiet: peaks near -10 dBFS
        for (int i = 0; i < n; i++) o[i] = (float)(mix[i] * gain);
        return o;
    }

    /// <summary>A slow-swelling pad voice: two slightly detuned sines with soft harmonics, wrapped round the buffer.</summary>
    private static void PadVoice(double[] o, double start, double length, double f, double gain)
    {
        int n = o.Length;
        int s0 = (int)(start * SampleRate);
        double attack = 1.2, release = 1.6;
        int total = (int)((length + release) * SampleRate);
        for (int i = 0; i < total; i++)
        {
            double t = i / (double)SampleRate;
            double env = t < attack ? Smooth(t / attack) : t < length ? 1 : Math.Max(0, 1 - Smooth((t - length) / release));
            double lfo = 1 + 0.08 * Math.Sin(Tau * 0.25 * t);
            double s = Math.Sin(Tau * f * t) + Math.Sin(Tau * f * 1.004 * t + 1.3)
                       + 0.25 * Math.Sin(Tau * 2 * f * t) + 0.08 * Math.Sin(Tau * 3 * f * t);
            o[(s0 + i) % n] += gain * env * lfo * s;
        }
    }

    private static void Pluck(double[] o, double start, double f, double decay, double gain, double brightness)
    {
        int n = o.Length;
        int s0 = (int)(start * SampleRate);
        int total = (int)(decay * 6 * SampleRate);
        for (int i = 0; i < total; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay);
            double s = Math.Sin(Tau * f * t) + brightness * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t / (decay * 0.3));
            o[(s0 + i) % n] += gain * env * s;
        }
    }

    private static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>A short fade at the very end so a clip never stops on a click.</summary>
    private static double Fade(int i, int n, double seconds)
    {
        int f = (int)(seconds * SampleRate);
        return i >= n - f ? (n - i) / (double)f : 1;
    }
}
