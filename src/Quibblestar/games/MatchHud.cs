using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The match screen's two player labels and its result banner: where each game puts the labels,
/// what they show (a name, and a count or a health below it: "You" for this copy's player, or
/// player one's name when two players here play), and the banner that pops up as the match ends.
/// It only shows; the match controller and the games say what.
/// </summary>
public sealed class MatchHud
{
    private readonly GamePlayContoller controller;

    internal MatchHud(GamePlayContoller controller) => this.controller = controller;

    private Text? Local => controller.txtPlayerName;
    private Text? Other => controller.txtOtherPlayerName;

    private static string OtherName => UserManager.Instance?.otherPlayerData.Name ?? "";

    // Two players here: each label names its player.
    private bool Duel => controller.Match.IsLocalDuel;

    private static string FirstName => UserManager.Instance?.playerData.Name ?? "";

    private void ShowLocal(int? value)
    {
        if (Local == null) return;
        // Composed, so the label's own "You" does not come back with a change of language.
        if (Duel) Local.setComposedText(() => value is { } v ? MatchLabels.WithValue(FirstName, v) : FirstName);
        else MatchLabels.ShowLocal(Local, value);
    }

    /// <summary>"You" and the opponent's name, each at its anchored position.</summary>
    public void ShowNames(Vector2 local, Vector2 other)
    {
        if (Local != null)
        {
            ShowLocal(null);
            Local.RectTransform.AnchoredPosition = local;
        }
        if (Other != null)
        {
            Other.text = OtherName;
            Other.RectTransform.AnchoredPosition = other;
        }
    }

    /// <summary>
    /// Measured from the centre of the screen, each label on its own side of the road, so a piece
    /// running up the middle never runs under one: "You" ends at its x, the opponent's starts at its.
    /// </summary>
    public void BesideTheRoad()
    {
        Pivot(Local, 1);
        Pivot(Other, 0);
    }

    private static void Pivot(Text? label, float pivotX)
    {
        if (label == null) return;
        var rect = label.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(pivotX, 0.5f);
    }

    /// <summary>
    /// The labels of the games that keep a count in the top corners: the local one top left, the
    /// opponent's top right, as bare text in <paramref name="color"/> over the game. The leave
    /// button moves to the top centre between them, out of the local label's way.
    /// </summary>
    public void CornerLabels(Color color)
    {
        Corner(Local, new Vector2(0, 1), new Vector2(40, -20), TextAnchor.MiddleLeft, color);
        Corner(Other, new Vector2(1, 1), new Vector2(-40, -20), TextAnchor.MiddleRight, color);
        if (controller.Transform.Find(GamePlayContoller.LeaveButtonName)?.GameObject.GetComponent<RectTransform>() is { } leave)
        {
            leave.AnchorMin = leave.AnchorMax = new Vector2(0.5f, 1);
            leave.AnchoredPosition = new Vector2(0, -58);
        }
    }

    private static void Corner(Text? label, Vector2 corner, Vector2 anchoredPosition, TextAnchor alignment, Color color)
    {
        if (label == null) return;
        var rect = label.RectTransform;
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = corner;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = new Vector2(250, 150);
        label.Transform.LocalRotation = 0;
        label.alignment = alignment;
        label.fontSize = 25;
        label.resizeTextForBestFit = false;
        label.color = color;
        // Dark text reads on the light play area without the label's coloured plate; a light
        // shadow keeps its edge crisp.
        label.shadowColor = color == Color.Black ? new Color(255, 255, 255, 150) : new Color(0, 0, 0, 110);
        if (label.GameObject.GetComponent<Image>() is { } plate) plate.Enabled = false;
    }

    /// <summary>Both labels empty and without their plates, where they stand: the game needs the room.</summary>
    public void HideLabels()
    {
        foreach (var label in new[] { Local, Other })
        {
            if (label == null) continue;
            label.text = "";
            if (label.GameObject.GetComponent<Image>() is { } plate) plate.Enabled = false;
        }
    }

    /// <summary>A count (a flip count, a health) in the local or the opponent's label: the name on the first line, the value below.</summary>
    public void ShowValue(int value, bool isLocal)
    {
        if (isLocal)
        {
            ShowLocal(value);
            return;
        }
        if (Other != null) Other.text = MatchLabels.WithValue(OtherName, value);
    }

    /// <summary>The banner over the game as it ends: who won (by name when two players here play), or that the opponent left.</summary>
    public void ShowResultBanner(bool won, bool opponentLeft)
    {
        if (controller.resultBanner is not { } banner) return;
        if (Duel) controller.txtResult?.setFormattedTextWithID(TextIds.PlayerWins, new TextFormation(TextIds.NameKey, won ? FirstName : OtherName));
        else controller.txtResult?.setTextWithID(opponentLeft && won ? TextIds.OpponentLeft : won ? TextIds.YouWin : TextIds.YouLose);
        banner.Transform.SetAsLastSibling();
        banner.Transform.LocalScale = new Vector3(0.3f);
        banner.SetActive(true);
        banner.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>Tells every piece of the screen and the game that shows the end (confetti, a dimmed car) how it ended.</summary>
    public void ShowEndCues(bool won)
    {
        foreach (var cue in controller.GameObject.GetComponentsInChildren<IMatchEndCue>()) cue.OnMatchEnded(won);
    }
}
