using Quibblestar.App;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;

namespace Quibblestar.Services;

/// <summary>
/// The game's two audio channels: one source for short effects on this object and the looping
/// music on its first child. Keeps the sound and music switches (stored inverted: 0 or absent means
/// on) and gives every pressed button its click and press animation. The music plays at its
/// authored level on the menus, louder in a match, and comes back to the menus' level after it.
/// </summary>
public sealed class AudioManager : Component
{
    public const float MatchMusicVolume = 0.25f;
    public const float MusicFadeSeconds = 1.5f;

    private static AudioManager? _instance;
    private readonly object _fadeId = new();

    public static event Action<bool>? OnSoundStatusChangedEvent;
    public static event Action<bool>? OnMusicStatusChangedEvent;

    public bool isSoundEnabled = true;
    public bool isMusicEnabled = true;

    /// <summary>The effects source, on this object; found when enabled.</summary>
    public AudioSource? thisAudioSource;

    /// <summary>The music source, on the first child; its clip, looping and starting volume are authored.</summary>
    public AudioSource? backgroundAudioSource;

    /// <summary>The music's level on the menus: its authored starting volume, taken when the manager is first enabled.</summary>
    public float menuMusicVolume = -1;

    public AudioClip? buttonClick;
    public AudioClip? coinCollect;
    public AudioClip? bulletFire;
    public AudioClip? bulletHit;
    public AudioClip? asteroidBlast;
    public AudioClip? SpaceShipBlast;

    /// <summary>The match's own sounds: a tap, a pull of the rope, a flip that counts and one that does not, and the end.</summary>
    public AudioClip? tapSound;
    public AudioClip? pullSound;
    public AudioClip? rightFlipSound;
    public AudioClip? wrongFlipSound;
    public AudioClip? matchWonSound;
    public AudioClip? matchLostSound;

    /// <summary>The race car's engine revving on a tap, lowest first: faster tapping revs higher.</summary>
    public List<AudioClip> engineRevs = new();

    /// <summary>The pirate race's launch, bump and treasure, and the pop of a chat bubble.</summary>
    public AudioClip? pirateLaunchSound;
    public AudioClip? pirateBumpSound;
    public AudioClip? treasureSound;
    public AudioClip? chatPopSound;

    /// <summary>The dry click of a tap a game cannot take yet (a gun reloading, a ship not ready, a box being put back).</summary>
    public AudioClip? emptyClickSound;

    /// <summary>The live manager of the current world, found on first use; null when there is none.</summary>
    public static AudioManager? Instance
    {
        get
        {
            var world = Singleton.CurrentWorld;
            if (_instance != null && _instance.IsAlive && (world == null || _instance.World == world)) return _instance;
            _instance = world?.FindObjectOfType<AudioManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = this;
    }

    protected override void OnEnable()
    {
        thisAudioSource = GetComponent<AudioSource>();
        backgroundAudioSource = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<AudioSource>() : null;
        // The switch decides when music plays: a source authored to play on its own would
        // start even with music switched off.
        if (backgroundAudioSource != null) backgroundAudioSource.playOnAwake = false;
        if (menuMusicVolume < 0 && backgroundAudioSource != null) menuMusicVolume = backgroundAudioSource.volume;
        initAudioStatus();
        PlayBGMusic();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Reads both switches; announces a switch that is off.</summary>
    public void initAudioStatus()
    {
        isSoundEnabled = World.Preferences.GetInt("isSoundEnabled", 0) == 0;
        isMusicEnabled = World.Preferences.GetInt("isMusicEnabled", 0) == 0;
        if (!isSoundEnabled) OnSoundStatusChangedEvent?.Invoke(false);
        if (!isMusicEnabled) OnMusicStatusChangedEvent?.Invoke(false);
    }

    /// <summary>The click (when sound is on) and, for a given live button, a short press-down-and-back animation.</summary>
    public void PlayButtonClick(Transform? btn)
    {
        PlayOneshotSound(buttonClick);
        if (btn == null || btn.GameObject.IsDestroyed || btn.GameObject.IsDestroying) return;
        // A press during the previous one's animation first restores the button's size, so
        // repeated presses cannot shrink it step by step.
        var id = (this, btn);
        World.Tweens.Kill(id, complete: true);
        btn.TweenScale(0.9f, 0.1f).SetEase(Ease.InSine).SetLoops(2, LoopType.Yoyo).SetId(id);
    }

    /// <summary>Plays <paramref name="clip"/> once on the effects source when sound is on.</summary>
    public void PlayOneshotSound(AudioClip? clip)
    {
        if (!isSoundEnabled || clip == null || thisAudioSource == null || !thisAudioSource.IsAlive) return;
        thisAudioSource.PlayOneShot(clip);
    }

    public void ToggleSoundStatus()
    {
        World.Preferences.SetInt("isSoundEnabled", isSoundEnabled ? 1 : 0);
        isSoundEnabled = !isSoundEnabled;
        OnSoundStatusChangedEvent?.Invoke(isSoundEnabled);
    }

    public void ToggleMusicStatus()
    {
        World.Preferences.SetInt("isMusicEnabled", isMusicEnabled ? 1 : 0);
        isMusicEnabled = !isMusicEnabled;
        OnMusicStatusChangedEvent?.Invoke(isMusicEnabled);
        PlayBGMusic();
    }

    /// <summary>Fades the music to the match level (true) or back to the menus' level (false); nothing while music is off.</summary>
    public void IncreaseBGMusic(bool inGamePlay)
    {
        var music = backgroundAudioSource;
        if (!isMusicEnabled || music == null) return;
        World.Tweens.Kill(_fadeId);
        music.TweenVolume(Math.Clamp(inGamePlay ? MatchMusicVolume : menuMusicVolume, 0f, 1f), MusicFadeSeconds)
            .SetId(_fadeId)
            .OnComplete(() =>
            {
                if (music.IsAlive && music.volume == 0f) music.Stop();
            });
    }

    /// <summary>Starts the music when it is on and not playing; stops it when music is off.</summary>
    public void PlayBGMusic()
    {
        var music = backgroundAudioSource;
        if (music == null || !music.IsAlive) return;
        if (isMusicEnabled)
        {
            if (!music.isPlaying) music.Play();
        }
        else music.Stop();
    }

    internal static void ResetStatics()
    {
        _instance = null;
        OnSoundStatusChangedEvent = null;
        OnMusicStatusChangedEvent = null;
    }
}
