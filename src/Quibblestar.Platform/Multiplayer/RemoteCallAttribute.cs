namespace Quibblestar.Platform.Multiplayer;

/// <summary>
/// Marks a component method that other players may call by name through the object's
/// <see cref="NetworkView"/>. Unmarked methods are never called from the network. The method may
/// take a last parameter of type <see cref="RemoteCallInfo"/> to learn the sender.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute
{
}
