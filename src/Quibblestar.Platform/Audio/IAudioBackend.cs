namespace Quibblestar.Platform.Audio;

/// <summary>A playing sound that its source can stop, loop and change the volume of.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}

/// <summary>Plays decoded sounds. The window host uses the device; tests and machines without one use silence.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound reaches a device.</summary>
    bool HasDevice { get; }

    IVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Every sound started, in order (for tests and the trace).</summary>
    event Action<AudioClip, bool>? Started;
}

/// <summary>Plays nothing, but keeps time: a voice stops when its sound would have ended.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;

    public SilentAudioBackend(Func<double>? now = null) => _now = now ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);

    public bool HasDevice => false;

    public event Action<AudioClip, bool>? Started;

    public List<string> Played { get; } = new();

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Path);
        Started?.Invoke(clip, loop);
        return new SilentVoice(clip, volume, loop, _now);
    }

    private sealed class SilentVoice : IVoice
    {
        private readonly double _end;
        private readonly Func<double> _now;
        private bool _stopped;

        public SilentVoice(AudioClip clip, float volume, bool loop, Func<double> now)
        {
            _now = now;
            Volume = volume;
            _end = loop ? double.PositiveInfinity : now() + clip.Length;
        }

        public bool IsPlaying => !_stopped && _now() < _end;
        public float Volume { get; set; }
        public void Stop() => _stopped = true;
    }
}
