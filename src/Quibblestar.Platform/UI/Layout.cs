using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>Sizes a component would like to have, read by layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>A component that sets rectangles (its own or its children's) in the layout pass.</summary>
public interface ILayoutController
{
    void DoLayout();
}

/// <summary>
/// The layout pass, run once per frame after LateUpdate: controllers lay out from the deepest
/// object up, so a group sees its children's fitted sizes, and then top down again, so children
/// see their parent's final size.
/// </summary>
public static class Layout
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<Component>> Controllers = new();

    internal static void Register(Component c) => Controllers.GetOrCreateValue(c.World).Add(c);

    internal static void Unregister(Component c)
    {
        if (Controllers.TryGetValue(c.World, out var list)) list.Remove(c);
    }

    public static void Run(World world)
    {
        if (!Controllers.TryGetValue(world, out var list) || list.Count == 0) return;
        var ordered = list.Where(c => c.IsActiveAndEnabled).OrderByDescending(c => Depth(c.Transform)).ToArray();
        foreach (var c in ordered) ((ILayoutController)c).DoLayout();
        foreach (var c in ordered.Reverse()) ((ILayoutController)c).DoLayout();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>A rectangle's preferred size along an axis (0 width, 1 height) from its layout elements.</summary>
    public static float Preferred(GameObject go, int axis)
    {
        var best = 0f;
        var any = false;
        foreach (var c in go.ComponentList)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            any = true;
            best = Math.Max(best, axis == 0 ? Math.Max(e.MinWidth, e.PreferredWidth) : Math.Max(e.MinHeight, e.PreferredHeight));
        }
        if (!any && go.GetComponent<RectTransform>() is { } rt) return axis == 0 ? rt.Size.X : rt.Size.Y;
        return best;
    }
}
