/*
 * Computes each sound from formulas when asked. Make picks a builder by clip name; the builder
 * fills a float buffer with oscillators or noise, usually shaped by an envelope, and ToPcm
 * converts the result to 16-bit samples. Nothing is cached, so a caller that needs a clip again
 * should keep it. Sounds meant to loop must meet at their ends, either through whole cycles or by
 * fading to silence.
 */
namespace Haulage.Desktop.Audio;

/// <summary>The game's sounds, made in code: short waveforms and little looping tunes (mono, 16-bit).</summary>
public static class Synth
{
    /// <summary>
    /// Samples per second. Buffer lengths and time steps derive from it, and the audio backend
    /// passes it to Raylib with the samples.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>Samples of the named clip; an unknown name gets a soft beep.</summary>
    public static short[] Make(string name) => name switch
    {
        "click" => Click(),
        "horn" => Horn(),
        "engine" => Engine(),
        "menu_music" => Tune(new[] { 60, 57, 53, 55 }, 0.25f, Wave.Triangle, 0.30f, bassOctaves: 2, drums: false),
        "level_music" => Tune(new[] { 57, 53, 60, 55 }, 0.125f, Wave.Square, 0.16f, bassOctaves: 2, drums: true),
        "radio_0" => Tune(new[] { 62, 59, 55, 57 }, 0.2f, Wave.Saw, 0.16f, bassOctaves: 2, drums: true),
        "radio_1" => Tune(new[] { 64, 60, 62, 59 }, 0.3f, Wave.Sine, 0.35f, bassOctaves: 1, drums: false),
        "radio_2" => Tune(new[] { 55, 60, 62, 60 }, 0.15f, Wave.Square, 0.14f, bassOctaves: 2, drums: true),
        "level_complete" => Jingle(),
        "impact" => Impact(),
        _ => Beep(),
    };

    enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters. The triangle runs from -1
    /// at 0 through 0 at 0.25 to 1 at 0.5 and back down.
    /// </summary>
    static float Osc(Wave w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(f * Math.Tau),
            Wave.Square => f < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            _ => (float)(2 * f - 1),
        };
    }

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps double or halve it, so 57 gives 220 Hz.
    /// </summary>
    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        // Clamping comes before the cast so that layers adding up past full volume flatten instead
        // of wrapping round: 1.5 becomes 32000.
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    static short[] Click()
    {
        var s = new float[(int)(Rate * 0.05)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            // The decay brings the level to about 0.25% by the end of the 50 ms, so the cut-off is
            // not heard as a second click.
            s[i] = (float)(Math.Sin(t * 1800 * Math.Tau) * Math.Exp(-t * 120)) * 0.6f;
        }
        return ToPcm(s);
    }

    // a dull thump with a scrape of noise: the truck against a wall or a car
    static short[] Impact()
    {
        var s = new float[(int)(Rate * 0.35)];
        // The fixed seed gives the same noise each time the clip is made.
        var rnd = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            float thump = (float)(Math.Sin(t * 70 * Math.Tau) * Math.Exp(-t * 14));
            // The noise fades more slowly than the thump, so the scrape is what remains towards
            // the end.
            float scrape = (float)((rnd.NextDouble() * 2 - 1) * Math.Exp(-t * 9)) * 0.45f;
            s[i] = (thump + scrape) * 0.7f;
        }
        return ToPcm(s);
    }

    static short[] Beep()
    {
        var s = new float[(int)(Rate * 0.15)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            // Rises over 10 ms, holds until 0.1 s, then falls to zero at 0.15 s; at 0.125 s it is
            // 0.5.
            float env = (float)Math.Min(1.0, Math.Min(t / 0.01, (0.15 - t) / 0.05));
            s[i] = (float)Math.Sin(t * 660 * Math.Tau) * 0.25f * env;
        }
        return ToPcm(s);
    }

    /// <summary>A two-tone truck horn, one second, whole cycles of both tones so it loops cleanly.</summary>
    static short[] Horn()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            // Both frequencies must stay whole numbers, since the buffer is exactly one second
            // long and would otherwise jump where it loops.
            float v = 0.5f * Osc(Wave.Square, t * 300) + 0.4f * Osc(Wave.Square, t * 375);
            s[i] = v * 0.28f;
        }
        return ToPcm(s);
    }

    /// <summary>A diesel idle: low harmonics pulsing at half the firing rate; pitch follows the source.</summary>
    static short[] Engine()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            // Swings between 0.2 and 1.0, 25 times a second. This rate and the 50, 75 and 100 Hz
            // tones below fit whole cycles into the one-second loop.
            double pulse = 0.6 + 0.4 * Math.Sin(t * 25 * Math.Tau);
            double v = Math.Sin(t * 50 * Math.Tau) + 0.5 * Math.Sin(t * 100 * Math.Tau) + 0.3 * Osc(Wave.Saw, t * 75);
            s[i] = (float)(v * pulse * 0.22);
        }
        return ToPcm(s);
    }

    /// <summary>Four chords of two seconds: arpeggio on top, root below, an optional beat.</summary>
    static short[] Tune(int[] roots, float step, Wave lead, float leadGain, int bassOctaves, bool drums)
    {
        const float chordSeconds = 2f;
        var s = new float[(int)(Rate * chordSeconds * roots.Length)];
        // Semitones above the root: up through third and fifth to the octave and back. The pattern
        // starts afresh with each chord.
        int[] shape = { 0, 4, 7, 12, 7, 4 };
        for (int c = 0; c < roots.Length; c++)
        {
            int root = roots[c];
            // minor chords where the root sits on A or E of the scale
            int third = (root % 12 == 9 || root % 12 == 4 || root % 12 == 2) ? 3 : 4;
            int start = (int)(c * chordSeconds * Rate);
            // Only whole notes are played: a step of 0.3 s gives 6, ending at 1.8 s, and the bass
            // fills the remaining 0.2 s alone.
            int notes = (int)(chordSeconds / step);
            for (int n = 0; n < notes; n++)
            {
                int iv = shape[n % shape.Length];
                // The 4 in the shape marks the third and gives way to the chord's own. Root 62
                // takes 3 and plays 62, 65, 69, while root 60 keeps 4 and plays 60, 64, 67.
                if (iv == 4) iv = third;
                double f = Hz(root + iv);
                int n0 = start + (int)(n * step * Rate), len = (int)(step * Rate);
                for (int k = 0; k < len && n0 + k < s.Length; k++)
                {
                    double t = (double)k / Rate;
                    // A 5 ms rise avoids a click at the start. The decay is scaled by the step, so
                    // a note of any length ends near 5% of its level.
                    float env = (float)(Math.Min(1.0, t / 0.005) * Math.Exp(-t * 5 / step * 0.6));
                    s[n0 + k] += Osc(lead, t * f) * leadGain * env;
                }
            }
            double bass = Hz(root - 12 * bassOctaves);
            int blen = (int)(chordSeconds * Rate);
            for (int k = 0; k < blen && start + k < s.Length; k++)
            {
                double t = (double)k / Rate;
                // The bass fades in over 20 ms and out over the last 50 ms, so chord changes and
                // the loop point fall where it is silent.
                float env = (float)Math.Min(1.0, Math.Min(t / 0.02, (chordSeconds - t) / 0.05));
                s[start + k] += (float)Math.Sin(t * bass * Math.Tau) * 0.3f * env;
            }
        }
        if (drums)
        {
            // A hit each half second, 11025 samples apart, added over the finished chords. Each
            // lasts an eighth of a second, so hits do not overlap.
            int beat = (int)(Rate * 0.5);
            for (int b = 0; b * beat < s.Length; b++)
                for (int k = 0; k < Rate / 8 && b * beat + k < s.Length; k++)
                {
                    double t = (double)k / Rate;
                    // Starts at 155 Hz and sinks towards 45 Hz, which gives the drum its falling
                    // pitch.
                    double f = 110 * Math.Exp(-t * 30) + 45;
                    s[b * beat + k] += (float)(Math.Sin(t * f * Math.Tau) * Math.Exp(-t * 25) * 0.5);
                }
        }
        return ToPcm(s);
    }

    static short[] Jingle()
    {
        int[] notes = { 72, 76, 79, 84 };
        float[] at = { 0f, 0.15f, 0.3f, 0.45f };
        var s = new float[(int)(Rate * 1.6)];
        for (int n = 0; n < notes.Length; n++)
        {
            double f = Hz(notes[n]);
            int n0 = (int)(at[n] * Rate);
            // Notes start 0.15 s apart but last 0.35 s, so their tails overlap and add up. The
            // last one ends at 1.55 s, inside the 1.6 s buffer.
            float hold = n == notes.Length - 1 ? 1.1f : 0.35f;
            for (int k = 0; k < (int)(hold * Rate) && n0 + k < s.Length; k++)
            {
                double t = (double)k / Rate;
                float env = (float)(Math.Min(1.0, t / 0.005) * Math.Exp(-t * 3.5));
                // A faint square wave an octave higher brightens the triangle.
                s[n0 + k] += (Osc(Wave.Triangle, t * f) * 0.35f + Osc(Wave.Square, t * f * 2) * 0.05f) * env;
            }
        }
        return ToPcm(s);
    }
}
