using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// Where a game's first-match help shows its gesture: this copy's player's piece, and, for a game
/// played by pointing, the mark it must point at (the rival's ship, the treasure) in world units.
/// </summary>
public readonly record struct HelpFocus(Transform Piece, Vector3? Mark = null);
