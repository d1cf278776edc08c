/*
 * Turns a TrackRecipe into finished mono samples. Render computes the timing, draws two random
 * motifs, then walks the bars and lets the Add methods sum each voice into one shared buffer;
 * afterwards it applies Reverb, Fade and Normalize in that order. Each Add method takes its start
 * in seconds and stops at the buffer's end, so notes may overlap freely and late tails are cut.
 * Random draws come from a single generator per render, so adding, removing or reordering a draw
 * changes everything random after it. The instance holds nothing but the sample rate, which lets
 * Program render several tracks at once on one Synth.
 */
namespace TrackSynth;

/// <summary>
/// Renders a recipe to mono samples: a pad, a bass, a plucked arpeggio, a lead tune built from a
/// short motif, and percussion by mood (a gallop of hooves for the adventurous ones). Seeded, so a
/// render is the same on every machine.
/// </summary>
public sealed class Synth(int rate)
{
    public int Rate { get; } = rate;

    /// <summary>
    /// Gains passed to the Add methods only set the balance between voices, because Normalize
    /// rescales the sum at the end. The sum may exceed 1 until then.
    /// </summary>
    public float[] Render(TrackRecipe r)
    {
        var rng = new Random(r.Seed);
        double beat = 60.0 / r.Bpm;
        int beatsPerBar = 4;
        // Four beats per bar plus three seconds for the last notes to ring out. 44 bars at 84 BPM
        // give 176 beats of 0.714 s, about 125.7 s, so 128.7 s in all.
        double length = r.Bars * beatsPerBar * beat + 3.0;
        var mix = new float[(int)(length * Rate)];
        // The tune has its own buffer so that it can pass through Reverb separately before joining
        // the mix.
        var melody = new float[mix.Length];
        // Both motifs are drawn before any bar is rendered, so they depend on the seed and mood
        // alone and not on the number of bars or the chords.
        var motif = MakeMotif(rng, r.Mood);
        var motifB = MakeMotif(rng, r.Mood);

        for (int bar = 0; bar < r.Bars; bar++)
        {
            double t0 = bar * beatsPerBar * beat;
            // The progression repeats for as long as there are bars. Only the chord's root degree
            // is read; the other tones are stacked on it in steps of two scale degrees.
            int[] chord = r.Progression[bar % r.Progression.Length];
            int degree = chord[0];
            int section = SectionOf(bar, r.Bars);
            // The intro has only pad and arpeggio. The outro keeps the bass but drops the tune and
            // thins the arpeggio.
            bool intro = section == 0, outro = section == 3;

            // Pad: the chord's three notes, held for the bar.
            for (int k = 0; k < 3; k++)
                AddPad(mix, t0, beatsPerBar * beat, Note(r, degree + 2 * k, 0), 0.055f);

            if (!intro)
            {
                // Bass: the root on each beat, the fifth now and then for movement.
                for (int b = 0; b < beatsPerBar; b++)
                {
                    bool skip = r.Mood == Mood.Calm && b % 2 == 1;
                    if (skip) continue;
                    // Four scale degrees above the root is the fifth. Festive tracks alternate
                    // root and fifth, while calm ones play the root on beats one and three only.
                    int step = r.Mood == Mood.Festive && b % 2 == 1 ? degree + 4 : degree;
                    AddBass(mix, t0 + b * beat, beat * 0.9, Note(r, step, -2), 0.22f);
                }
            }

            // Arpeggio: plucked chord tones on eighths (sixteenths for the lively ones).
            int per = r.Mood == Mood.Calm ? 2 : 4;
            // In the outro the arpeggio plays in even bars only, which thins the texture before
            // the fade.
            if (!outro || bar % 2 == 0)
                for (int i = 0; i < beatsPerBar * per; i++)
                {
                    // Each group of four notes goes root, third, fifth, third: for degree 3 that
                    // is 3, 5, 7, 5. Note carries degrees past the end of the scale into the next
                    // octave.
                    int tone = degree + 2 * ((i % 4) switch { 0 => 0, 1 => 1, 2 => 2, _ => 1 });
                    AddPluck(mix, t0 + i * beat / per, Note(r, tone, 0), r.Mood == Mood.Calm ? 0.12f : 0.08f, rng);
                }

            // Lead tune: the motif of the section over the chord, an octave up.
            if (section is 1 or 2)
            {
                var m = section == 1 ? motif : motifB;
                // A motif spans two bars. Even bars play positions 0 to 3 and odd bars 4 to 7,
                // each moved back to its place within the bar by pos % 4. A two-beat note at
                // position 3 simply rings into the next bar.
                int half = bar % 2;
                foreach (var (pos, dur, offset) in m)
                {
                    if (pos / 4 != half) continue;
                    double at = t0 + (pos % 4) * beat;
                    AddLead(melody, at, dur * beat, Note(r, degree + offset, 1), r.Mood, 0.16f);
                }
            }

            if (!intro) AddPercussion(mix, r.Mood, t0, beat, beatsPerBar, rng, outro);
        }

        // The tune gets more room than the rest.
        var echoed = Reverb(melody, 0.35f);
        for (int i = 0; i < mix.Length; i++) mix[i] += echoed[i];
        var wet = Reverb(mix, 0.22f);
        // The dry mix is lowered a little to make room for the reverb added to it.
        for (int i = 0; i < mix.Length; i++) mix[i] = mix[i] * 0.8f + wet[i];

        // The fade-out is as long as the three seconds added to the length, so it begins where the
        // last bar ends; change both together. Fading comes before Normalize so that the peak is
        // measured on the faded signal.
        Fade(mix, 1.5, 3.0);
        Normalize(mix, 0.89f); // about -1 dBFS
        return mix;
    }

    /// <summary>0 intro, 1 first theme, 2 second theme, 3 outro.</summary>
    private static int SectionOf(int bar, int bars)
    {
        // Intro and outro each take a tenth of the track, but at least four bars. With 60 bars
        // they take 6 each, leaving bars 6 to 53 as the body.
        int intro = Math.Max(4, bars / 10), outro = Math.Max(4, bars / 10);
        if (bar < intro) return 0;
        if (bar >= bars - outro) return 3;
        int body = bar - intro, span = bars - intro - outro;
        // Themes alternate every eight bars, and the last four bars of the body return to the
        // first theme. With 60 bars the span is 48, so bars 46 to 49 play the second theme and
        // bars 50 to 53 the first, though the alternation alone would give the second.
        return (body / 8) % 2 == 0 || body >= span - 4 ? 1 : 2;
    }

    /// <summary>A two-bar phrase: (beat position 0-7, length in beats, scale steps above the chord root).</summary>
    private static List<(int Pos, double Dur, int Offset)> MakeMotif(Random rng, Mood mood)
    {
        var notes = new List<(int, double, int)>();
        int offset = 2 * rng.Next(3);
        for (int pos = 0; pos < 8;)
        {
            double dur = mood == Mood.Calm ? (rng.Next(3) == 0 ? 2 : 1) : (rng.Next(4) == 0 ? 2 : 1);
            // Even positions land on 0, 2 or 4, the tones of the chord. Odd positions move one
            // step from the note before, so a two-beat note from position 1 to 3 gives two steps
            // in a row.
            if (pos % 2 == 0) offset = 2 * rng.Next(3);              // chord tones on strong beats
            else offset += rng.Next(2) == 0 ? 1 : -1;                 // steps between them
            // The stored length is 5 percent short to separate the notes, while the position
            // advances by the whole beats.
            notes.Add((pos, dur * 0.95, offset));
            pos += (int)dur;
        }
        return notes;
    }

    /// <summary>
    /// Frequency in Hz of a scale degree, which may be negative or beyond the scale. Root is a MIDI
    /// note number, where 69 is A at 440 Hz.
    /// </summary>
    private static double Note(TrackRecipe r, int degree, int octave)
    {
        int n = r.Scale.Length;
        // Floor rounds down for negative degrees too, and the double modulo below keeps the index
        // in range. In a seven-note major scale degree -1 gives octave -1 and index 6, so 11 - 12
        // = -1 semitone; degree 7 gives octave 1 and index 0, so 12.
        int oct = (int)Math.Floor(degree / (double)n);
        int semis = r.Scale[((degree % n) + n) % n] + 12 * (oct + octave);
        return 440.0 * Math.Pow(2, (r.Root + semis - 69) / 12.0);
    }

    private void AddPad(float[] buf, double start, double dur, double f, float gain)
    {
        // The note runs 0.6 s past its duration for the release, so each chord fades out under the
        // attack of the next.
        int s0 = (int)(start * Rate), len = (int)((dur + 0.6) * Rate);
        double attack = Math.Min(0.6, dur / 3), release = 0.6;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            double env = t < attack ? t / attack : t > dur ? Math.Max(0, 1 - (t - dur) / release) : 1;
            double w = 2 * Math.PI * t;
            // Two slightly detuned voices with a few soft harmonics.
            double v = Math.Sin(w * f) + 0.3 * Math.Sin(w * f * 2.003) + 0.12 * Math.Sin(w * f * 3.0)
                     + Math.Sin(w * f * 1.004) * 0.8;
            buf[s0 + i] += (float)(v * env * gain * 0.5);
        }
    }

    private void AddBass(float[] buf, double start, double dur, double f, float gain)
    {
        int s0 = (int)(start * Rate), len = (int)(dur * Rate);
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // A 10 ms attack and a 50 ms release bring both ends to zero, which prevents clicks;
            // the exponential between them gives the plucked decay.
            double env = Math.Min(1, t / 0.01) * Math.Exp(-t * 2.5) * Math.Min(1, (dur - t) / 0.05);
            double w = 2 * Math.PI * f * t;
            buf[s0 + i] += (float)((Math.Sin(w) + 0.25 * Math.Sin(2 * w)) * env * gain);
        }
    }

    /// <summary>A plucked string: a burst of noise circulating through a damped delay line.</summary>
    private void AddPluck(float[] buf, double start, double f, float gain, Random rng)
    {
        // The delay line's length sets the pitch, rounded to whole samples: 440 Hz at 44100 gives
        // 100. At least two samples are kept for very high notes.
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new float[period];
        // One random number is drawn per sample of the period, so changing a note's pitch also
        // shifts all later draws.
        for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        int s0 = (int)(start * Rate), len = (int)(1.2 * Rate);
        float last = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            int k = i % period;
            float v = line[k];
            // Averaging neighbouring samples dulls the tone a little on each lap, and the factor
            // 0.996 makes even the low partials die away.
            float next = 0.996f * 0.5f * (v + last);
            last = v;
            line[k] = next;
            buf[s0 + i] += v * gain;
        }
    }

    private void AddLead(float[] buf, double start, double dur, double f, Mood mood, float gain)
    {
        int s0 = (int)(start * Rate), len = (int)((dur + 0.25) * Rate);
        double vibrato = mood == Mood.Calm ? 4.5 : 5.5;
        double phase = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t / 0.04) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.25) : 1) * (0.85 + 0.15 * Math.Exp(-t * 3));
            // Vibrato swings the pitch by 0.4 percent and grows in over the first 0.3 s, so a note
            // starts steady.
            double fm = f * (1 + 0.004 * Math.Sin(2 * Math.PI * vibrato * t) * Math.Min(1, t / 0.3));
            // The phase is summed sample by sample because the frequency changes; multiplying the
            // current frequency by t would make the vibrato swing wider as the note goes on.
            phase += 2 * Math.PI * fm / Rate;
            // A flute-like tone: mostly fundamental, a breath of the octave and twelfth.
            double v = mood == Mood.Festive
                ? Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase) + 0.1 * Math.Sin(4 * phase)
                : Math.Sin(phase) + 0.18 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase);
            buf[s0 + i] += (float)(v * env * gain);
        }
    }

    private void AddPercussion(float[] buf, Mood mood, double t0, double beat, int beats, Random rng, bool outro)
    {
        // Outside the intro this runs once per bar. The outro flag only silences the festive
        // claps.
        switch (mood)
        {
            case Mood.Calm:
                // A soft shaker on the off-beats.
                for (int b = 0; b < beats; b++) AddNoiseHit(buf, t0 + (b + 0.5) * beat, 0.05, 0.035f, 0.6f, rng);
                break;
            case Mood.Adventurous:
                // Kick on one and three; the hooves' three-beat gallop in between.
                for (int b = 0; b < beats; b += 2) AddKick(buf, t0 + b * beat, 0.5f);
                for (int b = 0; b < beats; b++)
                {
                    double at = t0 + b * beat;
                    // Hits at 0, a quarter and half of the beat, then a quarter of silence, make
                    // the gallop. Each has its own pitch and loudness.
                    AddHoof(buf, at, 0.16f, 900, rng);
                    AddHoof(buf, at + beat * 0.25, 0.11f, 1100, rng);
                    AddHoof(buf, at + beat * 0.5, 0.13f, 800, rng);
                }
                break;
            case Mood.Festive:
                for (int b = 0; b < beats; b++)
                {
                    AddKick(buf, t0 + b * beat, b % 2 == 0 ? 0.5f : 0.3f);
                    AddNoiseHit(buf, t0 + (b + 0.5) * beat, 0.12, 0.07f, 0.15f, rng); // tambourine
                    if (b % 2 == 1 && !outro) AddClap(buf, t0 + b * beat, 0.12f, rng);
                }
                break;
        }
    }

    private void AddKick(float[] buf, double start, float gain)
    {
        int s0 = (int)(start * Rate), len = (int)(0.35 * Rate);
        double phase = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // The pitch drops from 135 Hz towards 45 Hz within about a tenth of a second, which
            // gives the thump.
            double f = 45 + 90 * Math.Exp(-t * 30);
            phase += 2 * Math.PI * f / Rate;
            buf[s0 + i] += (float)(Math.Sin(phase) * Math.Exp(-t * 9) * gain);
        }
    }

    /// <summary>A hoof on packed earth: a short knock, a resonance and a little grit.</summary>
    private void AddHoof(float[] buf, double start, float gain, double f, Random rng)
    {
        int s0 = (int)(start * Rate), len = (int)(0.07 * Rate);
        double lp = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            // A one-pole low-pass: each sample moves 30 percent of the way towards new noise,
            // which takes the hiss off the grit.
            lp += 0.3 * ((rng.NextDouble() * 2 - 1) - lp);
            double v = 0.7 * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 90) + 0.5 * lp * Math.Exp(-t * 60);
            buf[s0 + i] += (float)(v * gain);
        }
    }

    /// <param name="bright">0 dark, 1 bright: how little of the noise is smoothed away.</param>
    private void AddNoiseHit(float[] buf, double start, double dur, float gain, float bright, Random rng)
    {
        int s0 = (int)(start * Rate), len = (int)(dur * Rate);
        double prev = 0;
        for (int i = 0; i < len && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            double n = rng.NextDouble() * 2 - 1;
            // With bright 0.15, 0.85 of the previous sample is subtracted, which leaves a thin
            // hiss; at 1 nothing is subtracted and the noise passes unchanged.
            double hp = n - prev * (1 - bright); // a crude high-pass: keeps the hiss, drops the rumble
            prev = n;
            // Dividing by dur makes every hit decay to about 0.25 percent at its end, whatever its
            // length.
            buf[s0 + i] += (float)(hp * Math.Exp(-t * 6 / dur) * gain);
        }
    }

    private void AddClap(float[] buf, double start, float gain, Random rng)
    {
        // Three bursts 11 ms apart overlap and are heard as one ragged clap.
        for (int k = 0; k < 3; k++) AddNoiseHit(buf, start + k * 0.011, 0.09, gain, 0.4f, rng);
    }

    /// <summary>A small room: four combs in parallel into two all-passes.</summary>
    private float[] Reverb(float[] dry, float wet)
    {
        // The input is only read. The result holds the echoes alone, scaled by wet, and the caller
        // mixes them in.
        var output = new float[dry.Length];
        int[] combs = [1557, 1617, 1491, 1422];
        foreach (var c in combs)
        {
            // Delays are given in samples at 44100 Hz and scaled to keep the same time at other
            // rates. The four differ, about 32 to 37 ms, so their echoes do not pile up on the
            // same instants.
            int d = c * Rate / 44100;
            var line = new float[d];
            int k = 0;
            for (int i = 0; i < dry.Length; i++)
            {
                float y = line[k];
                // Each lap returns 78 percent of the last, so the echoes die away; a factor of 1
                // or more would never settle. The quarter below averages the four combs.
                line[k] = dry[i] + y * 0.78f;
                output[i] += y * 0.25f;
                k = (k + 1) % d;
            }
        }
        // These run one after the other over the summed combs, in place, and smear the separate
        // echoes into a denser tail.
        foreach (var a in new[] { 556, 225 })
        {
            int d = a * Rate / 44100;
            var line = new float[d];
            int k = 0;
            for (int i = 0; i < output.Length; i++)
            {
                float buffered = line[k];
                float x = output[i];
                line[k] = x + buffered * 0.5f;
                output[i] = buffered - x * 0.5f;
                k = (k + 1) % d;
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] *= wet;
        return output;
    }

    /// <summary>
    /// Linear ramps that bring the first and last sample to exactly zero. A buffer shorter than a
    /// ramp is handled by the length checks.
    /// </summary>
    private void Fade(float[] buf, double fadeIn, double fadeOut)
    {
        int a = (int)(fadeIn * Rate), b = (int)(fadeOut * Rate);
        for (int i = 0; i < a && i < buf.Length; i++) buf[i] *= (float)i / a;
        for (int i = 0; i < b && i < buf.Length; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>
    /// Scales the loudest sample to the given peak, whatever its sign. A silent buffer is left
    /// alone, as there is nothing to divide by.
    /// </summary>
    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}
