using Quibblestar.Platform.Rendering;

namespace Quibblestar.Platform.UI;

public sealed partial class Text
{
    private int _version;

    private void Invalidate() => _version++;

    public float MinWidth => 0;
    public float PreferredWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => 0;
    public float FlexibleHeight => -1;

    public override void Draw(DrawContext context, float alpha)
    {
        _ = _version;
    }
}
