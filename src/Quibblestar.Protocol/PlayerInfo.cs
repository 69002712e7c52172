/*
 * Carries one player's details through both MessagePack and Orleans, which match members by
 * number, not by name.
 */
using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>
/// Renumbering or reusing a key makes peers built with the old numbers misread the data.
/// </summary>
[MessagePackObject, GenerateSerializer]
public sealed class PlayerInfo
{
    [Key(0), Id(0)] public int Actor { get; set; }
    [Key(1), Id(1)] public string Nickname { get; set; } = "";
    [Key(2), Id(2)] public string UserId { get; set; } = "";
    [Key(3), Id(3)] public Dictionary<string, PropValue> Properties { get; set; } = new();
    [Key(4), Id(4)] public bool IsInactive { get; set; }
}
