using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// Lays out the space shooter's asteroid field once, at the start of the match: four rocks
/// between the two ships, each of one of seven looks. The room's master makes them as room
/// objects, so both copies show the same field; the other copy makes nothing and receives them.
/// In a match played wholly here (the bot, or two players here) the copy makes them itself.
/// </summary>
public sealed class AsteroidGeneration : MatchPiece
{
    public const string ResourcePrefix = "Prefabs/Gameplay/asteroid_";
    public const int Looks = 7;

    /// <summary>The field: for each rock the two x values it picks from, its y and its z.</summary>
    public static readonly (float X1, float X2, float Y, float Z)[] Layout =
    {
        (-2, -1, -1.2f, 0),
        (0, 1, 0, 1.2f),
        (-2, -1, 0, 1.2f),
        (0, 1, -1.2f, 0),
    };

    /// <summary>Rocks this copy made.</summary>
    public int Made { get; private set; }

    protected override void Start()
    {
        if (IsPlayedHere || Session.IsMasterClient) StartSequence(GenerateAsteroid(), nameof(GenerateAsteroid));
    }

    protected override void OnDisable() => StopSequence(nameof(GenerateAsteroid));

    public IEnumerator GenerateAsteroid()
    {
        var random = Random;
        foreach (var (x1, x2, y, z) in Layout)
        {
            var position = new Vector3(random.Next(2) == 0 ? x1 : x2, y, z);
            var resource = ResourcePrefix + random.Next(1, Looks + 1);
            GameObject? rock;
            if (IsPlayedHere)
            {
                var template = World.Resources.TryLoad<Template>(resource);
                if (template == null)
                {
                    World.Log.Error($"The asteroid {resource} is missing.");
                    continue;
                }
                // Made straight under the game's root, in the simulation its bullets fly in.
                rock = World.Instantiate(template, Transform);
                rock.Transform.Position = position;
                rock.Transform.LocalScale = Vector3.One;
                rock.SetActive(true);
            }
            else
            {
                rock = Session.CreateRoomObject(resource, position, 0);
                rock?.SetActive(true);
            }
            if (rock != null) Made++;
        }
        while (IsPaused) yield return Wait.NextFrame;
    }
}
