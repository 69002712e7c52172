namespace Quibblestar.AssetTool;

/// <summary>
/// An eight-bar chiptune loop at 120 beats a minute (16 s): pulse lead, 16th-note arpeggios, triangle
/// bass and noise drums. Every note is written into a circular buffer, so tails that run past the end
/// carry on at the start, and the filters are run round the loop twice; the seam is therefore as
/// smooth as any other point of the loop.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    private const float Bpm = 120;
    private const int Bars = 8;
    private const float Beat = 60f / Bpm;
    private const float Eighth = Beat / 2;
    private const int Length = (int)(Bars * 4 * Beat * Rate);

    /// <summary>Chords by half bar: root note name and quality (major or minor).</summary>
    private static readonly string[] Chords = ["C", "C", "G", "G", "Am", "Am", "F", "F", "C", "C", "G", "G", "F", "F", "F", "G"];

    /// <summary>The lead melody, a bar per string: note:eighths, R for a rest.</summary>
    private static readonly string[] Melody =
    [
        "E5:1 G5:1 C6:2 B5:1 G5:1 E5:2",
        "D5:1 G5:1 B5:2 A5:1 G5:1 D5:2",
        "C5:1 E5:1 A5:2 G5:1 E5:1 C5:1 E5:1",
        "F5:2 A5:2 G5:1 F5:1 E5:1 D5:1",
        "E5:1 G5:1 C6:2 D6:1 C6:1 G5:2",
        "B5:1 D6:1 G6:2 F6:1 D6:1 B5:2",
        "A5:1 C6:1 F6:2 E6:1 C6:1 A5:1 C6:1",
        "A5:2 F5:1 A5:1 G5:2 F5:1 D5:1",
    ];

    public static float[] Loop()
    {
        var buf = new float[Length];
        var rng = new Rng(0xBEA7);

        // Lead.
        for (var bar = 0; bar < Bars; bar++)
        {
            var at = bar * 4 * Beat;
            foreach (var token in Melody[bar].Split(' '))
            {
                var parts = token.Split(':');
                var len = int.Parse(parts[1]) * Eighth;
                if (parts[0] != "R") Lead(buf, at, len * 0.86f, Freq(parts[0]));
                at += len;
            }
        }

        for (var half = 0; half < Chords.Length; half++)
        {
            var start = half * 2 * Beat;
            var (root, minor) = Chord(Chords[half]);
            var tones = new[] { root, root + (minor ? 3 : 4), root + 7, root + 12 };

            // Arpeggio, 16ths, an octave above middle C.
            for (var k = 0; k < 8; k++)
            {
                var n = tones[k % 4] + 60;
                Arp(buf, start + k * Beat / 4, Beat / 4 * 0.8f, Midi(n));
            }

            // Bass in eighths, root and octave.
            for (var k = 0; k < 4; k++)
            {
                var n = root + 36 + (k % 2 == 1 ? 12 : 0);
                Bass(buf, start + k * Eighth, Eighth * 0.9f, Midi(n));
            }
        }

        // Drums: kick on 1 and 3 (plus a push before the next bar in even bars), snare on 2 and 4, hats on eighths.
        for (var bar = 0; bar < Bars; bar++)
        {
            var b0 = bar * 4 * Beat;
            Kick(buf, b0);
            Kick(buf, b0 + 2 * Beat);
            if (bar % 2 == 1) Kick(buf, b0 + 3.5f * Beat);
            Snare(buf, b0 + Beat, rng);
            Snare(buf, b0 + 3 * Beat, rng);
            if (bar == Bars - 1) Snare(buf, b0 + 3.75f * Beat, rng, 0.6f);
            for (var k = 0; k < 8; k++) Hat(buf, b0 + k * Eighth, rng, k % 2 == 1 ? 1f : 0.55f);
        }

        CircularLowPass(buf, 7000);
        CircularDcBlock(buf);
        return buf;
    }

    // ---- instruments --------------------------------------------------------------------------

    private static void Lead(float[] buf, float start, float gate, float f)
    {
        var phase = 0f;
        Render(buf, start, gate + 0.08f, t =>
        {
            var vib = t > 0.15f ? 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) : 1;
            var dt = f * vib / Rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            return Dsp.Pulse(phase, dt, 0.25f) * Adsr(t, gate, 0.005f, 0.09f, 0.55f, 0.07f) * 0.26f;
        });
    }

    private static void Arp(float[] buf, float start, float gate, float f)
    {
        var phase = 0f;
        Render(buf, start, gate + 0.03f, t =>
        {
            var dt = f / Rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            return Dsp.Pulse(phase, dt, 0.5f) * Adsr(t, gate, 0.002f, 0.05f, 0.25f, 0.025f) * 0.075f;
        });
    }

    private static void Bass(float[] buf, float start, float gate, float f)
    {
        var phase = 0f;
        Render(buf, start, gate + 0.03f, t =>
        {
            phase += f / Rate;
            if (phase >= 1) phase -= 1;
            var tri = 4 * MathF.Abs(phase - 0.5f) - 1;
            return tri * Adsr(t, gate, 0.003f, 0.1f, 0.7f, 0.025f) * 0.34f;
        });
    }

    private static void Kick(float[] buf, float start)
    {
        var phase = 0.0;
        Render(buf, start, 0.16f, t =>
        {
            var f = 45 + 110 * MathF.Exp(-t / 0.03f);
            phase += 2 * Math.PI * f / Rate;
            return MathF.Sin((float)phase) * (1 - MathF.Exp(-t / 0.001f)) * MathF.Exp(-t / 0.05f) * 0.5f;
        });
    }

    private static void Snare(float[] buf, float start, Rng rng, float level = 1)
    {
        float prev = 0;
        Render(buf, start, 0.14f, t =>
        {
            var n = rng.Signed();
            var hp = n - prev;
            prev = n;
            var tone = MathF.Sin(2 * MathF.PI * 185 * t) * MathF.Exp(-t / 0.03f);
            return (hp * 0.5f * MathF.Exp(-t / 0.045f) + tone * 0.35f) * (1 - MathF.Exp(-t / 0.0008f)) * 0.3f * level;
        });
    }

    private static void Hat(float[] buf, float start, Rng rng, float level)
    {
        float prev = 0;
        Render(buf, start, 0.04f, t =>
        {
            var n = rng.Signed();
            var hp = n - prev;
            prev = n;
            return hp * MathF.Exp(-t / 0.009f) * 0.07f * level;
        });
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>Adds a voice into the loop from start (seconds) for the given duration, wrapping at the end.</summary>
    private static void Render(float[] buf, float start, float duration, Func<float, float> voice)
    {
        var s0 = (int)MathF.Round(start * Rate);
        var n = (int)(duration * Rate);
        for (var i = 0; i < n; i++) buf[(s0 + i) % buf.Length] += voice(i / (float)Rate);
    }

    /// <summary>Attack, decay to sustain, hold until the gate closes, then release; zero after that.</summary>
    private static float Adsr(float t, float gate, float a, float d, float s, float r)
    {
        float level(float u) => u < a ? u / a : u < a + d ? 1 - (1 - s) * (u - a) / d : s;
        if (t < gate) return level(t);
        var rel = (t - gate) / r;
        return rel >= 1 ? 0 : level(gate) * (1 - rel) * (1 - rel);
    }

    private static (int Root, bool Minor) Chord(string name)
    {
        var minor = name.EndsWith('m');
        return (Pitch(minor ? name[..^1] : name), minor);
    }

    private static int Pitch(string letter) => letter switch
    {
        "C" => 0, "D" => 2, "E" => 4, "F" => 5, "G" => 7, "A" => 9, "B" => 11,
        _ => throw new ArgumentException(letter),
    };

    private static float Freq(string note)
    {
        var octave = note[^1] - '0';
        return Midi(Pitch(note[..^1]) + 12 * (octave + 1));
    }

    private static float Midi(int n) => 440f * MathF.Pow(2, (n - 69) / 12f);

    /// <summary>A one-pole low-pass run twice round the loop, so its state at the seam matches.</summary>
    private static void CircularLowPass(float[] s, float cutoff)
    {
        var a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
        var y = 0f;
        var src = (float[])s.Clone();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                y += a * (src[i] - y);
                if (pass == 1) s[i] = y;
            }
        }
    }

    /// <summary>Removes the pulse waves' DC offset with a gentle high-pass, also run round the loop twice.</summary>
    private static void CircularDcBlock(float[] s)
    {
        const float r = 0.999f;
        float x1 = 0, y = 0;
        var src = (float[])s.Clone();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                y = src[i] - x1 + r * y;
                x1 = src[i];
                if (pass == 1) s[i] = y;
            }
        }
    }
}
