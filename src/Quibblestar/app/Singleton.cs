using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// The world the game's single-instance managers are looked up and created in. The game sets it
/// once at start-up, before the first scene opens; tests set it for each world they build.
/// </summary>
public static class Singleton
{
    public static World? CurrentWorld { get; set; }
}

/// <summary>
/// Base of the managers that exist once per game and are reached through a static
/// <see cref="Instance"/>: the registered one while it lives, else the first one found among the
/// loaded objects, else a new object carrying a fresh <typeparamref name="T"/> (without any of the
/// settings a scene would have given it).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var world = Singleton.CurrentWorld
                ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance was asked for before Singleton.CurrentWorld was set.");
            // A registered manager that was destroyed (a settings reset rebuilds the persistent
            // tree) or that belongs to an earlier world no longer counts.
            if (_instance != null && _instance.IsAlive && _instance.World == world) return _instance;
            _instance = world.FindObjectOfType<T>() ?? (T)world.CreateObject(typeof(T).Name).AddComponent(typeof(T));
            return _instance;
        }
    }

    /// <summary>True when a live manager of this type is registered or can be found, without creating one.</summary>
    public static bool Exists
    {
        get
        {
            var world = Singleton.CurrentWorld;
            if (world == null) return false;
            if (_instance != null && _instance.IsAlive && _instance.World == world) return true;
            return world.FindObjectOfType<T>() != null;
        }
    }

    internal static void ResetInstance() => _instance = null;
}
