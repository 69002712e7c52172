using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>The other copy's player: its side moves only by the match messages that copy relays, never by a tap here.</summary>
public sealed class NetworkInput : InputSource
{
    public override bool Taps => false;

    public override bool IsRemote => true;

    public override bool TakeTap(World world) => false;
}
