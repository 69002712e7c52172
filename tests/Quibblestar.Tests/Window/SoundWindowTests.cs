using System.Buffers.Binary;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Sound played for real: OpenAL Soft writes what the game plays into a WAV file (its "wave"
/// driver), and the test listens to it.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class SoundWindowTests
{
    // The sound check's buttons, in canvas coordinates.
    private const string Click = "\"x\":320,\"y\":548";
    private const string Coin = "\"x\":320,\"y\":668";

    private static (float[] Samples, int Rate) ReadWave(string path)
    {
        // The file may still lack its final sizes when the device closes abruptly, so the data
        // chunk is read to the end of the file.
        var b = File.ReadAllBytes(path);
        int channels = 1, rate = 44100, bits = 16, format = 1, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 32));
            }
            else if (id == "data")
            {
                var data = b.AsSpan(pos + 8);
                var frameBytes = bits / 8 * channels;
                var n = data.Length / frameBytes;
                var mono = new float[n];
                for (var i = 0; i < n; i++)
                {
                    var s = data.Slice(i * frameBytes, bits / 8);
                    mono[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s)
                        : bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f
                        : (s[0] - 128) / 128f;
                }
                return (mono, rate);
            }
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException("no sound data in " + path);
    }

    /// <summary>Runs of sound louder than silence, as (start s, length s, peak).</summary>
    private static List<(double Start, double Length, float Peak)> Bursts(float[] x, int rate)
    {
        var window = rate / 100; // 10 ms
        var result = new List<(double, double, float)>();
        int? start = null;
        float peak = 0;
        var quiet = 0;
        for (var w = 0; w + window <= x.Length; w += window)
        {
            var p = 0f;
            for (var i = w; i < w + window; i++) p = Math.Max(p, Math.Abs(x[i]));
            if (p > 0.01f)
            {
                start ??= w;
                peak = Math.Max(peak, p);
                quiet = 0;
            }
            else if (start != null && ++quiet >= 5)
            {
                result.Add((start.Value / (double)rate, (w - start.Value) / (double)rate, peak));
                start = null;
                peak = 0;
            }
        }
        if (start != null) result.Add((start.Value / (double)rate, (x.Length - start.Value) / (double)rate, peak));
        return result;
    }

    // The mixer writes the file in periods of 10 ms: a sound started between two periods is
    // heard from the next one.
    private const int MixRate = 44100, MixPeriod = 441;

    /// <summary>
    /// How far apart two sounds may be heard beside the moments the game played them: a mixing
    /// period and a 10-ms window of the burst search for each, and the mixer's thread waking a
    /// little late on a busy machine (it then mixes what it owes at once).
    /// </summary>
    private const double HeardWithin = 0.1;

    private static GameProcess Play(string name, bool soundOn)
    {
        var game = new GameProcess(name);
        var wave = Path.Combine(game.DataDir, "out.wav");
        var conf = Path.Combine(game.DataDir, "alsoft.conf");
        File.WriteAllText(conf, $"drivers=wave\nfrequency={MixRate}\nperiod_size={MixPeriod}\n[wave]\nfile={wave}\n");
        game.Environment["ALSOFT_CONF"] = conf;
        // Music off, so only the effects are heard; sound on or off as asked (stored inverted: 1 is off).
        game.WritePrefs($"{{\"version\":1,\"ints\":{{\"isMusicEnabled\":1,\"isSoundEnabled\":{(soundOn ? 0 : 1)}}},\"strings\":{{}}}}");
        game.WriteReplay(
            $"{{\"f\":60,\"e\":\"down\",{Click}}}", $"{{\"f\":62,\"e\":\"up\",{Click}}}",
            "{\"f\":64,\"e\":\"shot\",\"n\":\"sound-check\"}",
            $"{{\"f\":120,\"e\":\"down\",{Coin}}}", $"{{\"f\":122,\"e\":\"up\",{Coin}}}",
            "{\"f\":220,\"e\":\"quit\"}");
        game.Run(maxFrames: 600, extra: new[] { "--scene", "SoundCheck" });
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.True(File.Exists(wave), "OpenAL wrote no sound file:\n" + game.Output);
        return game;
    }

    [SkippableFact]
    public void The_click_and_the_coin_sound_are_heard()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = Play("sound-on", soundOn: true);
        var (samples, rate) = ReadWave(Path.Combine(game.DataDir, "out.wav"));
        var bursts = Bursts(samples, rate);
        // Both buttons click as they are pressed; the coin button's chime follows after the button delay.
        Assert.True(bursts.Count == 3, $"expected two clicks and a coin sound, heard: {string.Join(", ", bursts)}");
        var (click1, click1Length, clickPeak) = bursts[0];
        var (click2, click2Length, _) = bursts[1];
        var (coin, coinLength, _) = bursts[2];
        Assert.InRange(click1Length, 0.02, 0.2);
        Assert.InRange(click2Length, 0.02, 0.2);
        // Each sound is heard when the game played it, by this machine's clock, however fast
        // the frames came: the presses are 60 frames apart, the chime 0.25 s of game time after
        // its press.
        var played = game.Events("sound_check").ToDictionary(e => e.GetProperty("sound").GetString()!);
        double Wall(string sound) => played[sound].GetProperty("wall").GetDouble();
        int Frame(string sound) => played[sound].GetProperty("frame").GetInt32();
        Assert.Equal(60, Frame("coin-press") - Frame("click"));
        Assert.Equal(15, Frame("coin") - Frame("coin-press"));
        Assert.InRange(click2 - click1 - (Wall("coin-press") - Wall("click")), -HeardWithin, HeardWithin);
        Assert.InRange(coin - click2 - (Wall("coin") - Wall("coin-press")), -HeardWithin, HeardWithin);
        Assert.InRange(coinLength, 0.25, 0.8);
        Assert.True(clickPeak > 0.05f);
    }

    /// <summary>The root mean square of the samples from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    private static double Rms(float[] x, int rate, double from, double to)
    {
        int a = (int)(from * rate), b = (int)(to * rate);
        var sum = 0.0;
        for (var i = a; i < b; i++) sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>Runs <paramref name="play"/> with a room service of its own on a free port of 127.0.0.1.</summary>
    private static async Task WithOwnService(Action<string> play)
    {
        var service = new Net.RoomService();
        await service.InitializeAsync();
        try { play(service.Url); }
        finally { await service.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task The_menu_music_comes_back_to_its_level_after_a_match()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await WithOwnService(url =>
        {
            using var game = new GameProcess("music-level");
            var wave = Path.Combine(game.DataDir, "out.wav");
            var conf = Path.Combine(game.DataDir, "alsoft.conf");
            File.WriteAllText(conf, $"drivers=wave\n[wave]\nfile={wave}\n");
            game.Environment["ALSOFT_CONF"] = conf;
            // Sound off (stored inverted: 1 is off) and music on: only the music is heard.
            game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"isSoundEnabled\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
            // No ads: nothing comes between the result screen and its Leave button.
            File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), "{\"ads\": {\"fillRate\": 0}}");
            // Four seconds on the menu, a race against the bot, then five seconds on the menu again.
            game.WriteReplay(new ReplayScript()
                .WaitForScreen("MainScreen").After(240).Tap(GameProcess.PlayX, GameProcess.PlayY)
                .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", 3)
                .After(60).Tap(320, 1018)
                .WaitForScreen("MainScreen").After(300).Quit().Lines);
            game.Run(maxFrames: 6000, timeoutSeconds: 150, extra: new[] { "--server", url });
            Assert.True(game.ExitCode == 0, game.Output);
            Assert.Single(game.Events("match_end"));
            Assert.True(File.Exists(wave), "OpenAL wrote no sound file:\n" + game.Output);

            var (samples, rate) = ReadWave(wave);
            var first = Array.FindIndex(samples, v => Math.Abs(v) > 1e-4f) / (double)rate;
            var last = Array.FindLastIndex(samples, v => Math.Abs(v) > 1e-4f) / (double)rate;
            Assert.True(first >= 0 && last - first > 20, $"the music played from {first:0.0} s to {last:0.0} s");
            // The loop is even: its level over any two and a half seconds stays within a tenth of
            // the whole's. So the menu before the match and the menu after it sound alike, or the
            // level was not restored.
            var before = Rms(samples, rate, first + 0.5, first + 3);
            var after = Rms(samples, rate, last - 3, last - 0.5);
            Assert.True(before > 1e-3, $"the menu music is heard before the match (RMS {before:0.00000})");
            Assert.InRange(after / before, 0.8, 1.25);
        });
    }

    [SkippableFact]
    public void With_sound_switched_off_nothing_is_heard()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = Play("sound-off", soundOn: false);
        var (samples, rate) = ReadWave(Path.Combine(game.DataDir, "out.wav"));
        Assert.Empty(Bursts(samples, rate));
        Assert.Contains(game.Events("sound_check"), _ => true); // the buttons were pressed all the same
    }
}
