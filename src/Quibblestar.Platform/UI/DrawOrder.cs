using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;

namespace Quibblestar.Platform.UI;

/// <summary>
/// The order in which the tree is drawn: roots by their canvas's sorting order (stable), then
/// depth first in sibling order; inactive branches are skipped. Taps test the same order backwards.
/// </summary>
public static class DrawOrder
{
    public static IEnumerable<GameObject> SortedRoots(World world)
        => world.Roots
            .Where(r => r.ActiveInHierarchy)
            .Select((r, i) => (r, i))
            .OrderBy(p => p.r.GetComponent<Canvas>()?.sortingOrder ?? p.r.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0)
            .ThenBy(p => p.i)
            .Select(p => p.r);

    /// <summary>Visits every drawable with its inherited alpha, clipping by masks.</summary>
    public static void Draw(World world, DrawContext context)
    {
        foreach (var root in SortedRoots(world))
            Visit(root.Transform, 1f, context);
    }

    private static void Visit(Transform t, float alpha, DrawContext context)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.alpha;
        if (alpha <= 0.001f) return;
        var mask = go.GetComponent<RectMask2D>();
        var clip = mask != null && mask.Enabled && go.GetComponent<RectTransform>() is { } rt;
        foreach (var c in go.ComponentList)
            if (c is IRenderable d && c.Enabled && !c.IsDestroyed) d.Draw(context, alpha);
        if (clip) context.PushClip(go.GetComponent<RectTransform>()!.GetWorldCorners());
        foreach (var child in t.ChildList)
            Visit(child, alpha, context);
        if (clip) context.PopClip();
    }

    /// <summary>Graphics that can take a tap, front first.</summary>
    public static List<Graphic> RaycastTargets(World world)
    {
        var list = new List<Graphic>();
        foreach (var root in SortedRoots(world))
            Collect(root.Transform, list);
        list.Reverse();
        return list;
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.blocksRaycasts) return;
        foreach (var c in go.ComponentList)
            if (c is Graphic g && g.Enabled && g.raycastTarget && !g.IsDestroyed) into.Add(g);
        foreach (var child in t.ChildList) Collect(child, into);
    }
}
