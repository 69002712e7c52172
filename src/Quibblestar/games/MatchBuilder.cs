using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// What a game's setup builds the match with: the game's root under the match screen at world
/// scale 1, its stored pieces placed, named and given their sides, the labels, and the match
/// they play. A piece that cannot be loaded is logged as an error of the game's data; the match
/// then opens without it.
/// </summary>
public sealed class MatchBuilder
{
    private readonly GamePlayContoller controller;

    internal MatchBuilder(GamePlayContoller controller) => this.controller = controller;

    public World World => controller.World;

    public MatchContext Match => controller.Match;

    public MatchHud Hud => controller.Hud;

    public GamePlayContoller Controller => controller;

    /// <summary>The built game, once <see cref="BuildRoot"/> has made it.</summary>
    public GameObject? Root => controller.gameplayRoot;

    /// <summary>The 1-based stake level of the match.</summary>
    public int Level => Match.Level;

    public UserManager? Users => UserManager.Instance;

    /// <summary>
    /// Builds the game's root <paramref name="path"/> under the match screen at world scale 1. It
    /// goes first among the screen's children, so the labels, the leave button and the countdown
    /// are drawn over it.
    /// </summary>
    public GameObject? BuildRoot(string path)
    {
        var template = LoadPiece(path);
        if (template == null) return null;
        // Built straight under the screen, keeping the origin's world position, so its bodies
        // wake in the simulation they stay in.
        var root = World.Instantiate(template, controller.Transform, worldPositionStays: true);
        root.Transform.LocalRotation = 0;
        root.Transform.LocalScale = new Vector3(GamePlayContoller.RootScale);
        root.Transform.SetSiblingIndex(0);
        root.SetActive(true);
        controller.gameplayRoot = root;
        return root;
    }

    /// <summary>A stored piece, or null (logged) when it is missing or cannot be read.</summary>
    public Template? LoadPiece(string path)
    {
        try
        {
            var t = World.Resources.TryLoad<Template>(path);
            if (t == null) World.Log.Error($"The match cannot be built: the game piece {path} is missing.");
            return t;
        }
        catch (TemplateException e)
        {
            World.Log.Error($"The match cannot be built: {e.Message}");
            return null;
        }
    }

    /// <summary>Instantiates a stored piece (kept inactive) under the root, places and names it, lets <paramref name="prepare"/> set it up, and activates it.</summary>
    public GameObject Place(Template template, string name, Vector3 localPosition, Action<GameObject>? prepare = null)
    {
        var go = World.Instantiate(template, controller.gameplayRoot!.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Name = name;
        prepare?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>The picture of avatar <paramref name="avatarId"/>, if there are avatars.</summary>
    public Sprite? Avatar(int avatarId) => Users?.AvatarSprite(avatarId);

    /// <summary>The avatar picture of the player of <paramref name="side"/>.</summary>
    public Sprite? AvatarOf(MatchSide side) => Avatar(Match.AvatarOf(side));

    /// <summary>The child of a car that carries its player's face.</summary>
    public const string FacePath = "Character";

    /// <summary>
    /// Shows the avatar of the player of <paramref name="side"/> on the child <paramref name="path"/>
    /// of <paramref name="piece"/>, in <paramref name="color"/> (white when none is given), and
    /// writes what it showed to the trace, so two copies can be compared.
    /// </summary>
    public void PaintFace(GameObject piece, string path, MatchSide side, Color? color = null)
    {
        var avatar = AvatarOf(side);
        Paint(piece, path, avatar, color ?? Color.White);
        World.Trace.Write("face", ("piece", piece.Name + "/" + path), ("side", side.Index), ("avatar", Match.AvatarOf(side)), ("sprite", avatar?.Path ?? ""));
    }

    /// <summary>Shows <paramref name="sprite"/> in colour <paramref name="color"/> on the child <paramref name="path"/> of <paramref name="piece"/>; an absent sprite keeps the stored one.</summary>
    public static void Paint(GameObject piece, string path, Sprite? sprite, Color color)
    {
        if (piece.Transform.Find(path)?.GameObject.GetComponent<SpriteRenderer>() is not { } r) return;
        if (sprite != null) r.sprite = sprite;
        r.color = color;
    }
}
