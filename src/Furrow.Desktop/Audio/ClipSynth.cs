namespace Furrow.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised at start-up (mono, 16-bit, 22 050 Hz): taps, the engine starting and its loop,
/// a checkpoint chime, applause, a hit, an animal call and three background music loops. Loops are built from
/// whole cycles so they repeat without a click.
/// </summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    public static readonly string[] Names =
        ["tap", "engine_start", "engine_loop", "checkpoint", "applause", "hit", "animal", "music1", "music2", "music3"];

    /// <summary>Clips that are streamed and loop seamlessly.</summary>
    public static bool IsLoopClip(string name) => name is "engine_loop" or "music1" or "music2" or "music3";

    public static short[]? Make(string name) => name switch
    {
        "tap" => ToPcm(Tap()),
        "engine_start" => ToPcm(EngineStart()),
        "engine_loop" => ToPcm(EngineLoop()),
        "checkpoint" => ToPcm(Checkpoint()),
        "applause" => ToPcm(Applause()),
        "hit" => ToPcm(Hit()),
        "animal" => ToPcm(Animal()),
        "music1" => ToPcm(Music(new[] { 0, 7, 9, 5 }, 60, 100, 1)),   // I V vi IV in C
        "music2" => ToPcm(Music(new[] { 9, 5, 0, 7 }, 57, 84, 2)),    // vi IV I V, slower, lower
        "music3" => ToPcm(Music(new[] { 0, 5, 7, 5 }, 62, 120, 3)),   // I IV V IV in D, brisk
        _ => null,
    };

    private static short[] ToPcm(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float k = peak > 0.98f ? 0.98f / peak : 1f;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp((int)(s[i] * k * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];
    private static float Sin(double phase) => (float)Math.Sin(phase);

    private static float[] Tap()
    {
        var b = Buffer(0.06f);
        var rng = new Random(1);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            float env = MathF.Exp(-(float)t * 90f);
            b[i] = env * (0.6f * Sin(Math.Tau * 1350 * t) + 0.25f * Sin(Math.Tau * 2700 * t) + 0.15f * ((float)rng.NextDouble() * 2 - 1));
        }
        return b;
    }

    /// <summary>A diesel: pulses at the firing rate with a few harmonics and some rough noise.</summary>
    private static float Diesel(double phase, Random rng)
    {
        float p = (float)(phase % 1.0);
        float pulse = MathF.Exp(-p * 6f) - 0.17f;
        return 0.55f * pulse + 0.25f * Sin(Math.Tau * phase * 2) + 0.12f * Sin(Math.Tau * phase * 3) + 0.08f * ((float)rng.NextDouble() * 2 - 1);
    }

    private static float[] EngineStart()
    {
        var b = Buffer(1.3f);
        var rng = new Random(2);
        double phase = 0, crank = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            if (t < 0.55)
            {
                // The starter motor cranking.
                crank += (9 + t * 6) / Rate;
                float whirr = 0.3f * Sin(Math.Tau * 180 * t) * (0.5f + 0.5f * Sin(Math.Tau * crank));
                b[i] = whirr + 0.15f * ((float)rng.NextDouble() * 2 - 1) * (0.5f + 0.5f * Sin(Math.Tau * crank));
            }
            else
            {
                // It catches, revs up and settles to idle.
                double u = t - 0.55;
                double f = 40 + 45 * Math.Exp(-u * 4) * (u < 0.15 ? u / 0.15 : 1);
                phase += f / Rate;
                float env = (float)Math.Min(1, u / 0.05) * (t > 1.15 ? (float)((1.3 - t) / 0.15) : 1f);
                b[i] = Diesel(phase, rng) * env;
            }
        }
        return b;
    }

    /// <summary>One second of idle at 40 firings a second: a whole number of cycles, so it loops cleanly.</summary>
    private static float[] EngineLoop()
    {
        var b = Buffer(1f);
        var rng = new Random(3);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            b[i] = 0.8f * Diesel(40 * t, rng);
        }
        return b;
    }

    private static float[] Checkpoint()
    {
        var b = Buffer(0.9f);
        (double Start, double Freq)[] notes = [(0, 1318.5), (0.12, 1975.5)];
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            float v = 0;
            foreach (var (start, f) in notes)
            {
                if (t < start) continue;
                double u = t - start;
                float env = MathF.Exp(-(float)u * 5f) * (float)Math.Min(1, u / 0.004);
                v += env * (0.5f * Sin(Math.Tau * f * u) + 0.2f * Sin(Math.Tau * f * 2.76 * u) * MathF.Exp(-(float)u * 9f));
            }
            b[i] = v;
        }
        return b;
    }

    private static float[] Applause()
    {
        var b = Buffer(2.8f);
        var rng = new Random(4);
        // Hundreds of short noise bursts at random times: claps.
        for (int c = 0; c < 420; c++)
        {
            int at = (int)(rng.NextDouble() * (b.Length - Rate * 0.05));
            float amp = 0.3f + 0.7f * (float)rng.NextDouble();
            float tone = 0.3f + 0.6f * (float)rng.NextDouble();
            float last = 0;
            for (int i = 0; i < Rate * 0.03; i++)
            {
                float n = (float)rng.NextDouble() * 2 - 1;
                last = last + (n - last) * tone; // a crude low-pass per clap
                b[at + i] += amp * last * MathF.Exp(-i / (Rate * 0.006f));
            }
        }
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1, t / 0.25f) * MathF.Min(1, (2.8f - t) / 0.8f);
            b[i] *= 0.35f * env;
        }
        return b;
    }

    private static float[] Hit()
    {
        var b = Buffer(0.35f);
        var rng = new Random(5);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            phase += (60 + 90 * Math.Exp(-t * 25)) / Rate;
            float env = MathF.Exp(-(float)t * 14f);
            float noise = ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-(float)t * 60f);
            b[i] = env * 0.8f * Sin(Math.Tau * phase) + 0.4f * noise;
        }
        return b;
    }

    /// <summary>A cow's low call: a sawtooth gliding down, with a slow vibrato, through two resonances.</summary>
    private static float[] Animal()
    {
        var b = Buffer(1.1f);
        double phase = 0;
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 125 - 30 * t + 3 * Math.Sin(Math.Tau * 5 * t);
            phase += f / Rate;
            float saw = (float)(2 * (phase % 1.0) - 1);
            lp1 += (saw - lp1) * 0.08f;
            lp2 += (lp1 - lp2) * 0.15f;
            float env = (float)(Math.Min(1, t / 0.12) * Math.Min(1, (1.1 - t) / 0.3));
            b[i] = env * (1.6f * lp2 + 0.15f * Sin(Math.Tau * 2.1 * phase) * lp1);
        }
        return b;
    }

    /// <summary>
    /// Eight bars of four beats over a four-chord progression (semitones above <paramref name="rootMidi"/>): a soft pad,
    /// a bass on the beats, a pentatonic melody picked by <paramref name="seed"/>, and a light hat on the off-beats.
    /// </summary>
    private static float[] Music(int[] chords, int rootMidi, int bpm, int seed)
    {
        double beat = 60.0 / bpm;
        int beats = 32;
        var b = new float[(int)Math.Round(beats * beat * Rate)];
        var rng = new Random(seed);
        static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
        int[] penta = [0, 2, 4, 7, 9, 12, 14, 16];
        var melody = new int[beats * 2];
        int idx = 3;
        for (int i = 0; i < melody.Length; i++)
        {
            idx = Math.Clamp(idx + rng.Next(-2, 3), 0, penta.Length - 1);
            melody[i] = rng.NextDouble() < 0.2 ? -1 : penta[idx];
        }
        var hatRng = new Random(seed + 10);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            int beatIndex = (int)(t / beat);
            double inBeat = t - beatIndex * beat;
            int bar = beatIndex / 4;
            int chord = chords[bar % chords.Length];
            bool minor = chord is 9 or 2 or 4;
            double root = rootMidi + chord;
            // Pad: the triad, a gentle triangle-ish sum, breathing a little with each bar.
            float pad = 0;
            foreach (var step in new[] { 0, minor ? 3 : 4, 7 })
            {
                double f = Hz(root + step);
                pad += 0.5f * Sin(Math.Tau * f * t) + 0.12f * Sin(Math.Tau * f * 2 * t);
            }
            double inBar = t - bar * 4 * beat;
            pad *= 0.1f * (0.8f + 0.2f * (float)Math.Cos(Math.Tau * inBar / (4 * beat)));
            // Bass on each beat.
            float bass = 0.3f * Sin(Math.Tau * Hz(root - 12) * t) * MathF.Exp(-(float)inBeat * 3f);
            // Melody in eighths.
            int eighth = (int)(t / (beat / 2));
            double inEighth = t - eighth * beat / 2;
            float mel = 0;
            int note = melody[eighth % melody.Length];
            if (note >= 0)
            {
                double f = Hz(rootMidi + 12 + note);
                float env = MathF.Exp(-(float)inEighth * 5f) * (float)Math.Min(1, inEighth / 0.01);
                mel = 0.18f * env * (Sin(Math.Tau * f * t) + 0.3f * Sin(Math.Tau * f * 3 * t));
            }
            float hat = 0;
            double offBeat = inBeat - beat / 2;
            if (offBeat >= 0 && offBeat < 0.04) hat = 0.05f * ((float)hatRng.NextDouble() * 2 - 1) * MathF.Exp(-(float)offBeat * 120f);
            b[i] = pad + bass + mel + hat;
        }
        // Fade the very ends by a few milliseconds so the loop seam is silent.
        int fade = Rate / 200;
        for (int i = 0; i < fade; i++) { float k = (float)i / fade; b[i] *= k; b[^(i + 1)] *= k; }
        return b;
    }

    /// <summary>A RIFF WAVE file in memory, for the streamed (looping) clips.</summary>
    public static byte[] ToWav(short[] pcm)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}
