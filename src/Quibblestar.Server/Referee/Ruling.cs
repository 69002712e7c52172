namespace Quibblestar.Server.Referee;

/// <summary>The referee's word on a remote call: relay it (its arguments possibly set to what the sender's play could have made), or drop it.</summary>
public enum Ruling
{
    Relay,
    Drop,
}
