namespace Quibblestar.AssetTool;

/// <summary>
/// Synthesises the game's sounds and writes them as 16-bit mono PCM WAV. Effects are at 44,100 Hz and
/// peak near full scale; the music loop is at 22,050 Hz and sits well below them.
/// </summary>
public static class Sounds
{
    private const int Rate = 44100;

    public static void Build(Output o)
    {
        o.ResetFolder("Audio");
        Write(o, "Audio/click.wav", Rate, Click(), 0.55f);
        Write(o, "Audio/coin.wav", Rate, Coin(), 0.70f);
        Write(o, "Audio/shot.wav", Rate, Shot(), 0.55f);
        Write(o, "Audio/hit.wav", Rate, Hit(), 0.85f);
        Write(o, "Audio/blast.wav", Rate, Blast(0.6f, 4200, 260, 0.17f, 62, 30, seed: 3), 0.90f);
        Write(o, "Audio/ship_blast.wav", Rate, ShipBlast(), 0.95f);
        Write(o, "Audio/tap.wav", Rate, Tap(), 0.40f);
        Write(o, "Audio/pull.wav", Rate, Pull(), 0.55f);
        // Three revs of the race car's engine, each a little higher: the car picks a higher one
        // the faster its player taps.
        Write(o, "Audio/engine_rev_1.wav", Rate, EngineRev(82, seed: 21), 0.50f);
        Write(o, "Audio/engine_rev_2.wav", Rate, EngineRev(98, seed: 22), 0.50f);
        Write(o, "Audio/engine_rev_3.wav", Rate, EngineRev(118, seed: 23), 0.50f);
        Write(o, "Audio/flip_right.wav", Rate, Arpeggio([783.99f, 987.77f, 1174.66f, 1567.98f], 0.065f, 0.20f), 0.75f);
        Write(o, "Audio/flip_wrong.wav", Rate, Thunk(), 0.70f);
        Write(o, "Audio/match_won.wav", Rate, Fanfare(), 0.85f);
        Write(o, "Audio/match_lost.wav", Rate, Slide(), 0.70f);
        Write(o, "Audio/pirate_launch.wav", Rate, Launch(), 0.70f);
        Write(o, "Audio/pirate_bump.wav", Rate, Bump(), 0.80f);
        Write(o, "Audio/treasure.wav", Rate, Treasure(), 0.80f);
        Write(o, "Audio/chat_pop.wav", Rate, Pop(), 0.50f);
        Write(o, "Audio/music_loop.wav", Music.Rate, Music.Loop(), 0.34f, fadeEnds: false);
        BuildCues(o);
    }

    /// <summary>The sounds of a tap the game cannot take: written by the whole run and by the cues alone.</summary>
    public static void BuildCues(Output o) => Write(o, "Audio/empty_click.wav", Rate, EmptyClick(), 0.45f);

    /// <summary>
    /// A dry, dull double click, like a trigger pulled on an empty gun: two short knocks of
    /// low-passed noise over a falling low tone, the second softer. Over in a tenth of a second.
    /// </summary>
    private static float[] EmptyClick()
    {
        var s = new float[(int)(0.11f * Rate)];
        var rng = new Rng(41);
        var noise = new float[s.Length];
        for (var i = 0; i < s.Length; i++) noise[i] = rng.Signed();
        Dsp.LowPass(noise, Rate, 2600);
        foreach (var (at, level) in new[] { (0f, 1f), (0.045f, 0.55f) })
        {
            for (var i = 0; i < s.Length; i++)
            {
                var t = T(i) - at;
                if (t < 0) continue;
                var env = (1 - MathF.Exp(-t / 0.0004f)) * MathF.Exp(-t / 0.011f);
                s[i] += level * env * (noise[i] * 0.8f + 0.5f * MathF.Sin(2 * MathF.PI * (420 - 1600 * t) * t));
            }
        }
        return s;
    }

    /// <summary>A light tick for a tap: a short band of noise with a bright sine blip.</summary>
    private static float[] Tap()
    {
        var s = new float[(int)(0.05f * Rate)];
        var rng = new Rng(11);
        var noise = new float[s.Length];
        for (var i = 0; i < s.Length; i++) noise[i] = rng.Signed();
        Dsp.LowPass(noise, Rate, 5200);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var env = (1 - MathF.Exp(-t / 0.0005f)) * MathF.Exp(-t / 0.009f);
            s[i] = (MathF.Sin(2 * MathF.PI * (1900 - 700 * t / 0.05f) * t) * 0.6f + noise[i] * 0.5f) * env;
        }
        return s;
    }

    /// <summary>
    /// A short blip of a small engine for one tap of the race: a buzzy pulse wave whose pitch jumps
    /// up from <paramref name="idle"/> Hz and settles a little, over a puff of low exhaust noise.
    /// It is over in about a seventh of a second, so taps ten times a second barely overlap.
    /// </summary>
    private static float[] EngineRev(float idle, uint seed)
    {
        var s = new float[(int)(0.15f * Rate)];
        var rng = new Rng(seed);
        var exhaust = new float[s.Length];
        for (var i = 0; i < s.Length; i++) exhaust[i] = rng.Signed() * MathF.Exp(-T(i) / 0.03f);
        Dsp.LowPass(exhaust, Rate, 700);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Up by about two thirds in 25 ms, then easing back towards one and a third.
            var rise = 1 - MathF.Exp(-t / 0.012f);
            var f = idle * (1 + 0.65f * rise - 0.3f * rise * (1 - MathF.Exp(-t / 0.06f)));
            // The firing of the cylinders: a slow wobble of the pitch.
            f *= 1 + 0.04f * MathF.Sin(2 * MathF.PI * 31 * t);
            var dt = f / Rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            var env = (1 - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / 0.045f);
            s[i] = Dsp.Pulse(phase, dt, 0.3f) * env * 0.6f + exhaust[i] * 2.2f;
        }
        Dsp.LowPass(s, Rate, 2400);
        Dsp.SoftClip(s, 1.6f);
        Dsp.FadeOutTail(s, Rate, 0.04f);
        return s;
    }

    /// <summary>A rope pulled taut: a low, slightly bent twang with a creak of filtered noise.</summary>
    private static float[] Pull()
    {
        var s = new float[(int)(0.16f * Rate)];
        var rng = new Rng(12);
        var creak = new float[s.Length];
        for (var i = 0; i < s.Length; i++) creak[i] = rng.Signed() * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 38 * T(i)));
        Dsp.LowPass(creak, Rate, 1800);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 140 + 60 * MathF.Exp(-t / 0.03f);
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / 0.05f);
            var v = (float)(Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase));
            s[i] = v * env * 0.8f + creak[i] * 0.6f * MathF.Exp(-t / 0.07f);
        }
        Dsp.SoftClip(s, 1.3f);
        return s;
    }

    /// <summary>Rising chime notes, each starting <paramref name="step"/> s after the last and ringing on.</summary>
    private static float[] Arpeggio(float[] notes, float step, float ring)
    {
        var s = new float[(int)((step * (notes.Length - 1) + ring * 3) * Rate)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * Rate);
            var last = n == notes.Length - 1;
            for (var i = start; i < s.Length; i++)
            {
                var u = (i - start) / (float)Rate;
                var env = (1 - MathF.Exp(-u / 0.0015f)) * MathF.Exp(-u / (last ? ring : ring * 0.5f));
                s[i] += Chime(notes[n], u) * env * (last ? 1f : 0.7f);
            }
        }
        Dsp.FadeOutTail(s, Rate, 0.05f);
        return s;
    }

    /// <summary>A dull landing: a muffled wooden knock that drops in pitch, with no ring.</summary>
    private static float[] Thunk()
    {
        var s = new float[(int)(0.18f * Rate)];
        var rng = new Rng(13);
        var noise = new float[s.Length];
        for (var i = 0; i < s.Length; i++) noise[i] = rng.Signed() * MathF.Exp(-T(i) / 0.008f);
        Dsp.LowPass(noise, Rate, 900);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 120 + 120 * MathF.Exp(-t / 0.03f);
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.001f)) * MathF.Exp(-t / 0.04f);
            s[i] = MathF.Sin((float)phase) * env + noise[i] * 1.5f;
        }
        Dsp.SoftClip(s, 1.5f);
        return s;
    }

    /// <summary>A short victory fanfare: a major arpeggio and a held top chord with a little sparkle.</summary>
    private static float[] Fanfare()
    {
        var s = Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.35f);
        var chordAt = (int)(0.27f * Rate);
        var rng = new Rng(14);
        for (var i = chordAt; i < s.Length; i++)
        {
            var u = (i - chordAt) / (float)Rate;
            var env = (1 - MathF.Exp(-u / 0.01f)) * MathF.Exp(-u / 0.4f);
            s[i] += (Chime(659.25f, u) + Chime(783.99f, u)) * 0.35f * env;
            if (rng.Next() < 0.002f) s[i] += rng.Signed() * 0.6f * env;
        }
        Dsp.FadeOutTail(s, Rate, 0.15f);
        return s;
    }

    /// <summary>The "aww" of a lost match: two soft notes sliding down, a little wobbly.</summary>
    private static float[] Slide()
    {
        var s = new float[(int)(0.75f * Rate)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = t < 0.22f ? 392f : 392f * MathF.Pow(2, -(t - 0.22f) * 0.9f);
            f *= 1 + 0.012f * MathF.Sin(2 * MathF.PI * 6 * t);
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.01f)) * MathF.Exp(-t / 0.45f);
            var v = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
            s[i] = v * env;
        }
        Dsp.LowPass(s, Rate, 2500);
        Dsp.FadeOutTail(s, Rate, 0.2f);
        return s;
    }

    /// <summary>
    /// A ship set going: a whoosh of noise whose band sweeps up (wind filling the sail), a soft flap
    /// of cloth at the start and a few rising bubbles of churned water.
    /// </summary>
    private static float[] Launch()
    {
        const float seconds = 0.35f;
        var s = new float[(int)(seconds * Rate)];
        var rng = new Rng(21);
        float lo1 = 0, lo2 = 0, hi = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var k = t / seconds;
            // A band between two one-pole filters, both sliding up.
            var top = 700 + 4200 * k * k;
            var bottom = 250 + 1400 * k;
            var n = rng.Signed();
            lo1 += (1 - MathF.Exp(-2 * MathF.PI * top / Rate)) * (n - lo1);
            lo2 += (1 - MathF.Exp(-2 * MathF.PI * top / Rate)) * (lo1 - lo2);
            hi += (1 - MathF.Exp(-2 * MathF.PI * bottom / Rate)) * (lo2 - hi);
            // Swells to its loudest about two thirds of the way through, then dies away.
            var env = MathF.Sin(MathF.PI * MathF.Pow(k, 1.5f)) * (1 - MathF.Exp(-t / 0.02f));
            // The sail's flap: the first tenth of a second of the noise pulsed at 24 Hz.
            var flap = t < 0.12f ? 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 24 * t) : 1;
            s[i] = (lo2 - hi) * 3.2f * env * (0.55f + 0.45f * flap);
        }
        // Bubbles: short sine chirps rising in pitch, scattered through the second half.
        for (var b = 0; b < 7; b++)
        {
            var start = (int)(rng.Range(0.1f, 0.28f) * Rate);
            var f0 = rng.Range(500, 900);
            var len = (int)(rng.Range(0.018f, 0.03f) * Rate);
            var phase = 0.0;
            for (var i = 0; i < len && start + i < s.Length; i++)
            {
                var u = i / (float)Rate;
                phase += 2 * Math.PI * f0 * (1 + 40 * u) / Rate;
                var env = (1 - MathF.Exp(-u / 0.002f)) * MathF.Exp(-u / 0.008f);
                s[start + i] += MathF.Sin((float)phase) * env * 0.35f;
            }
        }
        Dsp.FadeOutTail(s, Rate, 0.06f);
        return s;
    }

    /// <summary>
    /// A wooden hull knocking into something: two hollow wooden tones dying fast over a low thump,
    /// then a little splash of bright noise a moment later.
    /// </summary>
    private static float[] Bump()
    {
        var s = new float[(int)(0.25f * Rate)];
        var rng = new Rng(22);
        var knock = new float[s.Length];
        for (var i = 0; i < s.Length; i++) knock[i] = rng.Signed() * MathF.Exp(-T(i) / 0.004f);
        Dsp.LowPass(knock, Rate, 1600);
        var splash = new float[s.Length];
        float prev = 0;
        const float splashAt = 0.025f;
        for (var i = 0; i < s.Length; i++)
        {
            var u = T(i) - splashAt;
            var n = rng.Signed();
            // A first difference tilts the noise bright, like spray.
            var bright = n - prev;
            prev = n;
            splash[i] = u < 0 ? 0 : bright * (1 - MathF.Exp(-u / 0.006f)) * MathF.Exp(-u / 0.05f);
        }
        Dsp.LowPass(splash, Rate, 7000);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 90 + 70 * MathF.Exp(-t / 0.02f);
            phase += 2 * Math.PI * f / Rate;
            var thump = MathF.Sin((float)phase) * (1 - MathF.Exp(-t / 0.001f)) * MathF.Exp(-t / 0.05f);
            var wood = (MathF.Sin(2 * MathF.PI * 210 * t) * 0.6f + MathF.Sin(2 * MathF.PI * 470 * t) * 0.35f) * MathF.Exp(-t / 0.025f);
            s[i] = thump + wood * 0.7f + knock[i] * 1.4f + splash[i] * 0.28f;
        }
        Dsp.SoftClip(s, 1.4f);
        Dsp.FadeOutTail(s, Rate, 0.05f);
        return s;
    }

    /// <summary>
    /// Reaching the treasure: a quick rising run of chimes to a held major chord, with coins
    /// clinking through it and a shimmer of tiny high sparkles at the end.
    /// </summary>
    private static float[] Treasure()
    {
        var s = new float[(int)(0.9f * Rate)];
        float[] run = [1046.5f, 1318.51f, 1567.98f, 2093f];
        for (var n = 0; n < run.Length; n++)
        {
            var start = (int)(n * 0.055f * Rate);
            var last = n == run.Length - 1;
            for (var i = start; i < s.Length; i++)
            {
                var u = (i - start) / (float)Rate;
                var env = (1 - MathF.Exp(-u / 0.0015f)) * MathF.Exp(-u / (last ? 0.3f : 0.09f));
                s[i] += Chime(run[n], u) * env * (last ? 0.9f : 0.6f);
            }
        }
        var chordAt = (int)(0.2f * Rate);
        for (var i = chordAt; i < s.Length; i++)
        {
            var u = (i - chordAt) / (float)Rate;
            var env = (1 - MathF.Exp(-u / 0.008f)) * MathF.Exp(-u / 0.32f);
            s[i] += (Chime(1318.51f, u) + Chime(1567.98f, u) + Chime(2637.02f, u) * 0.5f) * 0.28f * env;
        }
        // Coins: short bright clinks of two inharmonic partials, at random moments.
        var rng = new Rng(23);
        for (var k = 0; k < 9; k++)
        {
            var start = (int)(rng.Range(0.03f, 0.55f) * Rate);
            var f = rng.Range(3200, 4600);
            var gain = rng.Range(0.2f, 0.4f);
            for (var i = start; i < s.Length && i < start + (int)(0.08f * Rate); i++)
            {
                var u = (i - start) / (float)Rate;
                var env = (1 - MathF.Exp(-u / 0.0004f)) * MathF.Exp(-u / 0.014f);
                s[i] += (MathF.Sin(2 * MathF.PI * f * u) + 0.6f * MathF.Sin(2 * MathF.PI * f * 1.47f * u)) * env * gain;
            }
        }
        var sparkleFrom = (int)(0.35f * Rate);
        for (var k = 0; k < 14; k++)
        {
            var start = sparkleFrom + (int)(rng.Next() * 0.4f * Rate);
            var f = rng.Range(4200, 6200);
            for (var i = start; i < s.Length && i < start + (int)(0.05f * Rate); i++)
            {
                var u = (i - start) / (float)Rate;
                s[i] += MathF.Sin(2 * MathF.PI * f * u) * (1 - MathF.Exp(-u / 0.001f)) * MathF.Exp(-u / 0.012f) * 0.12f;
            }
        }
        Dsp.SoftClip(s, 1.1f);
        Dsp.FadeOutTail(s, Rate, 0.2f);
        return s;
    }

    /// <summary>A chat bubble appearing: a soft round "bloop", a sine sliding quickly up, with a touch of its octave.</summary>
    private static float[] Pop()
    {
        var s = new float[(int)(0.12f * Rate)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 420 + 520 * (1 - MathF.Exp(-t / 0.018f));
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.003f)) * MathF.Exp(-t / 0.028f);
            s[i] = (float)(Math.Sin(phase) + 0.18 * Math.Sin(2 * phase)) * env;
        }
        Dsp.LowPass(s, Rate, 5000);
        Dsp.FadeOutTail(s, Rate, 0.03f);
        return s;
    }

    private static void Write(Output o, string rel, int rate, float[] samples, float peak, bool fadeEnds = true)
    {
        Dsp.Normalise(samples, peak);
        if (fadeEnds) Dsp.FadeEnds(samples, rate, 0.002f);
        o.WriteBytes(rel, Wav.Encode(samples, rate));
    }

    private static float T(int i) => i / (float)Rate;

    /// <summary>A soft pop: a sine dropping quickly in pitch with a tiny noise tick at the start.</summary>
    private static float[] Click()
    {
        var s = new float[(int)(0.06f * Rate)];
        var rng = new Rng(1);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 320 + 950 * MathF.Exp(-t / 0.007f);
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.0006f)) * MathF.Exp(-t / 0.013f);
            s[i] = MathF.Sin((float)phase) * env + rng.Signed() * 0.12f * MathF.Exp(-t / 0.0015f);
        }
        return s;
    }

    /// <summary>A bright two-note chime: a short B5, then a ringing E6.</summary>
    private static float[] Coin()
    {
        var s = new float[(int)(0.40f * Rate)];
        const float split = 0.075f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The first note rings on briefly under the second instead of stopping dead.
            var env1 = (1 - MathF.Exp(-t / 0.0015f)) * (t < split ? 1 : MathF.Exp(-(t - split) / 0.018f));
            var v = Chime(987.77f, t) * env1 * 0.8f;
            if (t >= split)
            {
                var u = t - split;
                v += Chime(1318.51f, u) * (1 - MathF.Exp(-u / 0.0015f)) * MathF.Exp(-u / 0.11f);
            }
            s[i] = v;
        }
        return s;
    }

    private static float Chime(float f, float t)
    {
        var w = 2 * MathF.PI * f * t;
        return MathF.Sin(w) + 0.35f * MathF.Sin(2 * w) * MathF.Exp(-t / 0.05f) + 0.18f * MathF.Sin(3 * w) * MathF.Exp(-t / 0.03f);
    }

    /// <summary>A laser "pew": a pulse wave sweeping down fast.</summary>
    private static float[] Shot()
    {
        var s = new float[(int)(0.15f * Rate)];
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 180 + 1700 * MathF.Exp(-t / 0.04f);
            var dt = f / Rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            var env = (1 - MathF.Exp(-t / 0.001f)) * MathF.Exp(-t / 0.05f);
            s[i] = (Dsp.Pulse(phase, dt, 0.35f) * 0.7f + MathF.Sin(2 * MathF.PI * phase) * 0.3f) * env;
        }
        Dsp.LowPass(s, Rate, 6000);
        return s;
    }

    /// <summary>A thud: a low sine falling in pitch over a short burst of muffled noise.</summary>
    private static float[] Hit()
    {
        var s = new float[(int)(0.15f * Rate)];
        var noise = new float[s.Length];
        var rng = new Rng(2);
        for (var i = 0; i < s.Length; i++) noise[i] = rng.Signed() * MathF.Exp(-T(i) / 0.012f);
        Dsp.LowPass(noise, Rate, 1400);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 52 + 140 * MathF.Exp(-t / 0.022f);
            phase += 2 * Math.PI * f / Rate;
            var env = (1 - MathF.Exp(-t / 0.0008f)) * MathF.Exp(-t / 0.045f);
            s[i] = MathF.Tanh(1.6f * (MathF.Sin((float)phase) * env + noise[i] * 1.2f));
        }
        return s;
    }

    /// <summary>
    /// An explosion: noise through a low-pass whose cutoff falls over time, a sub-bass thump under it
    /// and a few crackles early on.
    /// </summary>
    private static float[] Blast(float seconds, float cutoffStart, float cutoffEnd, float decay, float subStart, float subEnd, uint seed)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Rng(seed);
        float lp1 = 0, lp2 = 0;
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var k = t / seconds;
            var cutoff = cutoffEnd + (cutoffStart - cutoffEnd) * MathF.Exp(-k * 4.5f);
            var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
            var n = rng.Signed();
            lp1 += a * (n - lp1);
            lp2 += a * (lp1 - lp2);
            var env = (1 - MathF.Exp(-t / 0.003f)) * MathF.Exp(-t / decay);
            var sf = subEnd + (subStart - subEnd) * MathF.Exp(-t / 0.12f);
            phase += 2 * Math.PI * sf / Rate;
            var sub = MathF.Sin((float)phase) * (1 - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / (decay * 0.9f));
            var crackle = t < seconds * 0.45f && rng.Next() < 0.0025f ? rng.Signed() * 2.2f * MathF.Exp(-t / decay) : 0;
            s[i] = lp2 * 2.6f * env + sub * 0.75f + crackle;
        }
        Dsp.SoftClip(s, 1.4f);
        Dsp.FadeOutTail(s, Rate, 0.08f);
        return s;
    }

    /// <summary>A bigger, longer explosion: a first bang, a second rumble burst a moment later.</summary>
    private static float[] ShipBlast()
    {
        var first = Blast(0.9f, 3600, 140, 0.28f, 50, 24, seed: 5);
        var second = Blast(0.75f, 2200, 120, 0.22f, 40, 22, seed: 9);
        var offset = (int)(0.13f * Rate);
        for (var i = 0; i + offset < first.Length && i < second.Length; i++) first[i + offset] += second[i] * 0.7f;
        Dsp.SoftClip(first, 1.2f);
        Dsp.FadeOutTail(first, Rate, 0.12f);
        return first;
    }
}

/// <summary>Signal helpers used by the sound builders.</summary>
public static class Dsp
{
    /// <summary>A band-limited pulse wave (PolyBLEP) at phase in [0, 1) with phase step dt.</summary>
    public static float Pulse(float phase, float dt, float duty)
    {
        var v = phase < duty ? 1f : -1f;
        v += Blep(phase, dt);
        var p2 = phase - duty;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static void LowPass(float[] s, int rate, float cutoff)
    {
        var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / rate);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    public static void SoftClip(float[] s, float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) / norm;
    }

    public static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a sound never starts or stops on a step.</summary>
    public static void FadeEnds(float[] s, int rate, float seconds)
    {
        var n = Math.Min(s.Length / 2, (int)(seconds * rate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }

    /// <summary>A smooth (cosine) fade over the last seconds of a sound.</summary>
    public static void FadeOutTail(float[] s, int rate, float seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * rate));
        for (var i = 0; i < n; i++)
        {
            var g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            s[^(i + 1)] *= g;
        }
    }
}

/// <summary>Writes RIFF WAV files, 16-bit PCM mono.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var data = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        // Triangular dither at the 16-bit step, from a fixed seed so the bytes are the same every run.
        var rng = new Rng(0xD17E);
        foreach (var v in samples)
        {
            var d = (rng.Next() - rng.Next()) / 32768f;
            var q = (int)MathF.Round(Math.Clamp(v + d, -1f, 1f) * 32767f);
            w.Write((short)Math.Clamp(q, -32768, 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
