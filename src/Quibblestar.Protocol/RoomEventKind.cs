namespace Quibblestar.Protocol;

public enum RoomEventKind : byte
{
    PlayerJoined = 1,
    PlayerLeft = 2,
    MasterChanged = 3,
    RoomPropertiesChanged = 4,
    PlayerPropertiesChanged = 5,
    Rpc = 6,
    ObjectCreated = 7,
    ObjectDestroyed = 8,
    RoomStateChanged = 9,
    NicknameChanged = 10,
}
