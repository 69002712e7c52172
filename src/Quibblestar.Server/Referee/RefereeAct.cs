using Quibblestar.Protocol;

namespace Quibblestar.Server.Referee;

/// <summary>One thing the referee has its room do (see <see cref="RefereeActKind"/>).</summary>
public sealed record RefereeAct(RefereeActKind Kind, int Actor = 0, int From = 0, RpcCall? Call = null, double Start = 0, string Reason = "");
