using System.Collections;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>Measures the width of its rectangle in canvas units once the layout has settled (the game carousel centres on it).</summary>
public sealed class CalculateCurrentWidth : Component
{
    public static CalculateCurrentWidth? instance;

    public float screenActualWidth;

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    protected override void Start() => StartSequence(Measure(), nameof(Measure));

    private IEnumerator Measure()
    {
        yield return Wait.Seconds(0.01);
        screenActualWidth = GetComponent<RectTransform>()?.Size.X ?? 0f;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics() => instance = null;
}
