namespace Quibblestar.Protocol;

/// <summary>
/// Numeric results of room operations. Zero is success; the room codes the game acts on keep
/// their fixed values (32758, 32760, 32764, 32765, 32766); the rest report refused input.
/// </summary>
public static class ReturnCode
{
    public const int Ok = 0;

    /// <summary>The named room does not exist.</summary>
    public const int NoSuchRoom = 32758;

    /// <summary>No open, visible room with free places matched the expected properties.</summary>
    public const int NoMatchFound = 32760;

    /// <summary>The room is closed to joiners.</summary>
    public const int RoomClosed = 32764;

    /// <summary>The room holds its maximum number of players.</summary>
    public const int RoomFull = 32765;

    /// <summary>A room with that name already exists.</summary>
    public const int NameTaken = 32766;

    /// <summary>An argument broke the protocol's rules (name, key, value type or size).</summary>
    public const int InvalidArgument = 32740;

    /// <summary>The connection sent more operations than its rate allows.</summary>
    public const int RateLimited = 32741;

    /// <summary>The operation needs a room and the caller is in none.</summary>
    public const int NotInRoom = 32742;

    /// <summary>The operation came before a successful hello.</summary>
    public const int NotAuthenticated = 32743;

    /// <summary>The application id or version is not served here.</summary>
    public const int Refused = 32744;

    /// <summary>The caller is already in a room.</summary>
    public const int AlreadyInRoom = 32745;

    /// <summary>The room already keeps as many buffered calls or objects as it may.</summary>
    public const int LimitReached = 32746;

    /// <summary>The expected property values no longer held; nothing was changed.</summary>
    public const int ExpectationFailed = 32747;

    /// <summary>The caller may not change this (another player's properties or objects).</summary>
    public const int NotAllowed = 32748;

    /// <summary>The service failed while handling the operation.</summary>
    public const int ServiceError = 32749;

    /// <summary>The game is older than the service serves (its protocol or its version): the player must update it.</summary>
    public const int UpdateRequired = 32750;

    public static string Describe(int code) => code switch
    {
        Ok => "ok",
        NoSuchRoom => "no such room",
        NoMatchFound => "no matching room",
        RoomClosed => "room closed",
        RoomFull => "room full",
        NameTaken => "room name taken",
        InvalidArgument => "invalid argument",
        RateLimited => "rate limited",
        NotInRoom => "not in a room",
        NotAuthenticated => "hello required",
        Refused => "refused",
        AlreadyInRoom => "already in a room",
        LimitReached => "limit reached",
        ExpectationFailed => "expected values did not hold",
        NotAllowed => "not allowed",
        ServiceError => "service error",
        UpdateRequired => "update required",
        _ => "code " + code,
    };
}
