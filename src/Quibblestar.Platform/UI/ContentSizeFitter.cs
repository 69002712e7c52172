namespace Quibblestar.Platform.UI;

/// <summary>
/// Sizes its own rectangle to what the layout elements on the same object ask for (a layout
/// group's children, a text's lines), per axis, keeping the anchors; the pivot stays in place,
/// so a fitter with its pivot at the top grows downwards.
/// </summary>
public sealed class ContentSizeFitter : Engine.Component, ILayoutController
{
    public enum FitMode
    {
        /// <summary>The axis keeps the size it was given.</summary>
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected override void OnEnable() => Layout.Register(this);

    protected override void OnDisable() => Layout.Unregister(this);

    /// <summary>Width first, so a text's height can follow its fitted width.</summary>
    public void DoLayout()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        Fit(rect, 0, horizontalFit);
        Fit(rect, 1, verticalFit);
    }

    private void Fit(RectTransform rect, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize
            ? LayoutUtility.GetMinSize(GameObject, axis)
            : LayoutUtility.GetPreferredSize(GameObject, axis);
        if (rect.Size.Get(axis) != size) rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
