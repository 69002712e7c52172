using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after its first frame (effects).</summary>
public sealed class AutoDestory : Component
{
    public float destroyTime = 1.5f;

    protected override void Start() => Destroy(GameObject, destroyTime);
}
