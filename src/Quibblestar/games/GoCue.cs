using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The "GO!" that pops up as the start countdown lets go: it swells in past its size, settles,
/// and fades away, gone <see cref="Seconds"/> after it showed. It only shows: it takes no taps
/// and holds nothing up, so the match runs from the moment it appears.
/// </summary>
public sealed class GoCue : Component
{
    /// <summary>Seconds from the pop to gone.</summary>
    public const float Seconds = 0.6f;

    /// <summary>Seconds of the swell, and the moment the fade begins.</summary>
    public const float PopSeconds = 0.16f;
    public const float FadeFrom = 0.3f;

    private float elapsed;
    private bool playing;

    /// <summary>Times it has shown; tests read it.</summary>
    public int Shown { get; private set; }

    /// <summary>Pops the "GO!" over everything on its screen.</summary>
    public void Show()
    {
        Shown++;
        elapsed = 0;
        playing = true;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        Apply();
    }

    protected override void Update()
    {
        if (!playing) return;
        elapsed += World.Clock.DeltaTime;
        if (elapsed >= Seconds)
        {
            playing = false;
            GameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        // 0.4 to 1.2 over the swell, easing out, then back to 1 as the fade runs.
        float scale;
        if (elapsed < PopSeconds)
        {
            var p = elapsed / PopSeconds;
            scale = 0.4f + 0.8f * (1 - (1 - p) * (1 - p));
        }
        else scale = 1.2f - 0.2f * Math.Clamp((elapsed - PopSeconds) / (Seconds - PopSeconds), 0, 1);
        Transform.LocalScale = new Vector3(scale, scale, 1);
        var fade = elapsed <= FadeFrom ? 1 : 1 - (elapsed - FadeFrom) / (Seconds - FadeFrom);
        if (GetComponent<CanvasGroup>() is { } group) group.alpha = Math.Clamp(fade, 0, 1);
    }
}
