using Microsoft.Xna.Framework.Audio;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Audio;

/// <summary>
/// Plays through the platform's sound device. When no device can be opened, it says so once in
/// the log and plays nothing from then on, so the game runs silently.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly ILog _log;
    private readonly SilentAudioBackend _silent = new();
    private bool _failed;

    public MonoGameAudioBackend(ILog log)
    {
        _log = log;
        QuietSoundLibrary();
        try
        {
            // Touching the master volume opens the device; a machine without one throws here.
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Fail(e);
        }
    }

    public bool HasDevice => !_failed;

    public event Action<AudioClip, bool>? Started;

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        Started?.Invoke(clip, loop);
        if (_failed) return _silent.Play(clip, volume, loop);
        try
        {
            if (clip.BackendData is not SoundEffect effect)
            {
                var bytes = new byte[clip.Samples.Length * 2];
                Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
                effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.BackendData = effect;
            }
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            return new Voice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or InstancePlayLimitException)
        {
            Fail(e);
            return _silent.Play(clip, volume, loop);
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        _log.WarnOnce("audio-device", $"No sound device could be opened ({e.GetType().Name}); the game runs silently.");
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate void SoundLibraryMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate int SetMessageHandler(SoundLibraryMessage? handler);

    // Kept for the life of the process: the native library holds a pointer to it.
    private static readonly SoundLibraryMessage Ignore = (_, _, _, _, _) => { };
    private static bool _quieted;

    /// <summary>
    /// Linux's sound library prints its own lines to standard error for every device it cannot
    /// open (eight on a machine without a sound card). The game's one warning says it instead.
    /// </summary>
    private static void QuietSoundLibrary()
    {
        if (_quieted || !OperatingSystem.IsLinux()) return;
        _quieted = true;
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<SetMessageHandler>(fn)(Ignore);
    }

    private sealed class Voice : IVoice
    {
        private readonly SoundEffectInstance _instance;
        public Voice(SoundEffectInstance instance) => _instance = instance;
        public bool IsPlaying => !_instance.IsDisposed && _instance.State == SoundState.Playing;

        public float Volume
        {
            get => _instance.IsDisposed ? 0 : _instance.Volume;
            set { if (!_instance.IsDisposed) _instance.Volume = Math.Clamp(value, 0f, 1f); }
        }

        public void Stop()
        {
            if (_instance.IsDisposed) return;
            _instance.Stop();
            _instance.Dispose();
        }
    }
}
