using System.Globalization;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;

namespace Quibblestar.Games;

/// <summary>
/// The gamepads during a match. One that plays as a player going away while the match is played
/// pauses a match played here (<see cref="PauseReason.PadLost"/>) and asks: plug it back in, or
/// play on with the keys. Online, where the opponent plays on, it only asks. The pad coming back
/// (it takes the player it played as again) or Play on lets the match go on; a pad plugged in
/// mid-match joins as the next free player by itself (see <see cref="InputState.Pads"/>).
/// </summary>
public sealed class MatchPads
{
    public const string QuestionPath = "Prefabs/UI/PadQuestion";

    private readonly GamePlayContoller controller;
    private ConfirmQuestion? question;
    private PlayerSlot? lost;

    internal MatchPads(GamePlayContoller controller) => this.controller = controller;

    private World World => controller.World;

    /// <summary>The question shows.</summary>
    public bool IsAsking => question is { IsAlive: true, IsAnswered: false };

    /// <summary>The shown question, or null.</summary>
    public ConfirmQuestion? Question => IsAsking ? question : null;

    internal void Listen()
    {
        World.Input.PadConnected += OnPadConnected;
        World.Input.PadDisconnected += OnPadDisconnected;
    }

    internal void StopListening()
    {
        World.Input.PadConnected -= OnPadConnected;
        World.Input.PadDisconnected -= OnPadDisconnected;
        Close();
    }

    private void OnPadDisconnected(GamePadInfo pad)
    {
        if (pad.Slot is not { } slot || !controller.IsInProgress || IsAsking) return;
        lost = slot;
        if (controller.Match.IsPlayedHere) controller.Match.Pause.Hold(PauseReason.PadLost);
        World.Trace.Write("pad_lost", ("pad", pad.Index), ("player", (int)slot), ("paused", controller.Match.Pause.IsHeldBy(PauseReason.PadLost)));
        Ask(slot);
    }

    private void OnPadConnected(GamePadInfo pad)
    {
        if (lost == null || pad.Slot != lost) return;
        World.Trace.Write("pad_back", ("pad", pad.Index), ("player", (int)lost));
        Close();
    }

    /// <summary>The match was decided, or the question answered: nothing more holds it for the pad.</summary>
    internal void Close()
    {
        if (question is { IsAlive: true } shown && !shown.IsAnswered) World.Destroy(shown.GameObject);
        question = null;
        lost = null;
        controller.Match.Pause.Release(PauseReason.PadLost);
    }

    private void Ask(PlayerSlot slot)
    {
        Template? template;
        try { template = World.Resources.TryLoad<Template>(QuestionPath); }
        catch (TemplateException e)
        {
            World.Log.Error($"The question for a lost gamepad cannot be read: {e.Message}");
            template = null;
        }
        if (template == null)
        {
            // Without its question the match cannot ask; it plays on rather than wait for ever.
            Close();
            return;
        }
        var go = World.Instantiate(template, controller.Transform, worldPositionStays: false);
        go.ResetPlacement();
        go.Name = "PadQuestion";
        question = go.GetComponent<ConfirmQuestion>();
        if (question == null)
        {
            World.Destroy(go);
            Close();
            return;
        }
        var users = UserManager.Instance;
        var name = slot == PlayerSlot.Two && controller.Match.IsLocalDuel ? users?.otherPlayerData.Name ?? "" : users?.playerData.Name ?? "";
        if (name.Length == 0) name = ((int)slot).ToString(CultureInfo.InvariantCulture);
        question.AskWithIDs(TextIds.PadGoneTitle, TextIds.PadGoneMessage, new[] { new TextFormation(TextIds.NameKey, name) }, TextIds.PlayOn, TextIds.PlayOn);
        question.Cancelled += () =>
        {
            World.Trace.Write("pad_play_on");
            Close();
        };
        go.GetComponent<CanvasGroup>()?.TweenAlpha(1f, 0.25f).SetEase(Ease.OutSine);
        go.SetActive(true);
    }
}
