using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>One level of the pirate race as the table gives it: its goal point, its obstacles and the bot's paths (waypoints in order).</summary>
public sealed record SeaLevel(int Id, Vector2 Goal, IReadOnlyList<SeaObstacle> Obstacles, IReadOnlyDictionary<string, IReadOnlyList<Vector2>> Paths);
