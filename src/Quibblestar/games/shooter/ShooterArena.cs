using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// The space shooter's play area, on the game's root: bullets pass through each other (their
/// layer ignores itself), the star layer drifts down for a sense of flight, each ship has a row
/// of health cells on its inner side, and a spent bullet leaves a small puff where it ended.
/// It only shows; the ships decide.
/// </summary>
public sealed class ShooterArena : Component
{
    /// <summary>Two copies of the star layer, one above the other; they scroll down and wrap.</summary>
    public Transform? starsA;
    public Transform? starsB;

    /// <summary>World units a second the stars drift down.</summary>
    public float starSpeed = 0.25f;

    /// <summary>Height of one star layer.</summary>
    public float starHeight = 10f;

    public Sprite? cellSprite;
    public Sprite? puffSprite;

    /// <summary>Health cells of the master's ship (the player's against the bot) and of the other.</summary>
    public Color firstCells = new(80, 220, 255);
    public Color otherCells = new(150, 230, 70);
    public Color lostCell = new(40, 50, 90, 170);

    public const float CellSize = 0.16f;
    public const float CellGap = 0.05f;

    /// <summary>How far from a ship's centre, towards the middle, its cells sit.</summary>
    public const float CellOffset = 0.62f;

    private readonly Dictionary<Shooter, (GameObject Row, List<SpriteRenderer> Cells)> rows = new();
    private readonly List<(SpriteRenderer Puff, float Age)> puffs = new();

    protected override void Awake()
    {
        World.Physics.IgnoreLayerCollision(Bullet.Layer, Bullet.Layer);
        Bullet.Spent += OnBulletSpent;
    }

    protected override void OnDestroy() => Bullet.Spent -= OnBulletSpent;

    protected override void Update()
    {
        ScrollStars(World.Clock.DeltaTime);
        AgePuffs(World.Clock.DeltaTime);
    }

    protected override void LateUpdate() => UpdateCells();

    private void ScrollStars(float dt)
    {
        foreach (var s in new[] { starsA, starsB })
        {
            if (s == null) continue;
            var p = s.LocalPosition;
            p.Y -= starSpeed * dt;
            if (p.Y <= -starHeight) p.Y += 2 * starHeight;
            s.LocalPosition = p;
        }
    }

    private void UpdateCells()
    {
        var ships = 0;
        foreach (var ship in Shooter.Live)
        {
            if (ship.World != World || !ship.Transform.IsChildOf(Transform)) continue;
            ships++;
            if (!rows.TryGetValue(ship, out var row)) rows[ship] = row = MakeRow(ship);
            var p = ship.Transform.LocalPosition;
            row.Row.Transform.LocalPosition = new Vector3(p.X, p.Y + (p.Y < 0 ? CellOffset : -CellOffset), 0);
            var shown = ship.shipRenderer is { Enabled: true } && !ship.isCalled;
            if (row.Row.ActiveSelf != shown) row.Row.SetActive(shown);
            var color = ship.IsFirstEntry ? firstCells : otherCells;
            for (var i = 0; i < row.Cells.Count; i++) row.Cells[i].color = i < ship.playerHealth ? color : lostCell;
        }
        if (ships == rows.Count) return;
        foreach (var gone in rows.Keys.Where(s => !s.IsActiveAndEnabled || !s.Transform.IsChildOf(Transform)).ToList())
        {
            if (!rows[gone].Row.IsDestroyed) World.Destroy(rows[gone].Row);
            rows.Remove(gone);
        }
    }

    private (GameObject, List<SpriteRenderer>) MakeRow(Shooter ship)
    {
        var row = World.CreateObject("Health_" + ship.GameObject.Name, Transform);
        var n = Math.Max(1, GamePlayContoller.shooterHealth);
        var cells = new List<SpriteRenderer>();
        var width = n * CellSize + (n - 1) * CellGap;
        for (var i = 0; i < n; i++)
        {
            var cell = World.CreateObject("Cell_" + (i + 1), row.Transform);
            cell.Transform.LocalPosition = new Vector3(-width / 2 + CellSize / 2 + i * (CellSize + CellGap), 0, 0);
            var r = cell.AddComponent<SpriteRenderer>();
            r.sprite = cellSprite;
            r.size = new Vector2(CellSize, CellSize);
            cells.Add(r);
        }
        return (row, cells);
    }

    private void OnBulletSpent(Bullet bullet, Vector2 at)
    {
        if (bullet.World != World || puffSprite == null || !IsAlive) return;
        var go = World.CreateObject("Puff", Transform);
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = puffSprite;
        r.color = bullet.bulletRenderer?.color ?? Color.White;
        r.size = new Vector2(0.3f, 0.3f);
        puffs.Add((r, 0));
    }

    private void AgePuffs(float dt)
    {
        for (var i = puffs.Count - 1; i >= 0; i--)
        {
            var (puff, age) = puffs[i];
            age += dt;
            if (!puff.IsAlive || age >= 0.3f)
            {
                if (puff.IsAlive) World.Destroy(puff.GameObject);
                puffs.RemoveAt(i);
                continue;
            }
            puffs[i] = (puff, age);
            var p = age / 0.3f;
            puff.Transform.LocalScale = new Vector3(0.6f + 0.9f * p);
            var c = puff.color;
            puff.color = new Color(c.R, c.G, c.B, (byte)(220 * (1 - p)));
        }
    }
}
