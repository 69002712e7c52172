using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// On the root of the persistent tree of managers: keeps the tree across scene changes, and
/// destroys it when the game is reset, so the next start builds it afresh.
/// </summary>
public sealed class DontDestoryParent : Component
{
    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => StackManager.OnResetButtonEvent += StackManager_OnResetButtonEvent;

    protected override void OnDisable() => StackManager.OnResetButtonEvent -= StackManager_OnResetButtonEvent;

    private void StackManager_OnResetButtonEvent() => World.Destroy(GameObject);
}
