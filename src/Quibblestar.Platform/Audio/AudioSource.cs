using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Audio;

/// <summary>A sound player on an object: one main sound (music, loops) plus one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private IVoice? _voice;
    private readonly List<IVoice> _oneShots = new();
    private float _volume = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool isPlaying => _voice?.IsPlaying ?? false;

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what this source was playing.</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = clip == null ? null : World.Audio.Play(clip, _volume, loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a sound once, over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(World.Audio.Play(shot, _volume * volumeScale, false));
    }
}
