using Microsoft.Xna.Framework;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

/// <summary>
/// A text keeps the pictures of its latest renderings: a change of language and back shows the
/// picture already made (the renderer keeps its texture), and the least recently shown one is
/// let go once more looks than it keeps have come by.
/// </summary>
public class TextPictureTests
{
    private sealed class Recorder : DrawContext
    {
        public readonly List<IBitmapSource> Sources = new();
        public override float PixelsPerWorldUnit => 1136f / Canvas.WorldHeight;
        public override void Quad(IBitmapSource source, Matrix world, RectangleF local, Rectangle sourcePixels, Color color) => Sources.Add(source);
        public override void PushClip(Vector3[] worldCorners) { }
        public override void PopClip() { }
    }

    [Fact]
    public void Switching_back_reuses_the_kept_picture_and_the_oldest_is_released()
    {
        using var ui = new UiWorld();
        var text = ui.Rect("Label", new Vector2(400, 80), image: false).GameObject.AddComponent<UI.Text>();
        ui.Frame();
        var context = new Recorder();
        IBitmapSource Show(string s)
        {
            text.text = s;
            context.Sources.Clear();
            text.Draw(context, 1);
            return Assert.Single(context.Sources);
        }

        var english = Show("Play");
        var version = english.Version;
        var hindi = Show("खेलें");
        var japanese = Show("プレイ");
        Assert.NotSame(english, hindi);
        Assert.Same(english, Show("Play"));
        Assert.Same(hindi, Show("खेलें"));
        Assert.Equal(version, english.Version);
        Assert.False(english.Released);

        // A new colour is a new look too.
        text.color = Color.Red;
        var red = Show("Play");
        Assert.NotSame(english, red);
        text.color = Color.White;
        Assert.Same(english, Show("Play"));

        // Four more looks: the least recently shown pictures are let go, their pixels freed.
        foreach (var s in new[] { "1", "2", "3", "4" }) Show(s);
        Assert.True(japanese.Released);
        Assert.True(english.Released);
        Assert.Equal(UI.Text.KeptPictures, text.KeptPictureCount);
        var again = Show("Play");
        Assert.NotSame(english, again);
        Assert.True(again.Bitmap.Width > 1);

        ui.World.Destroy(text.GameObject);
        ui.Frame();
        Assert.True(again.Released);
    }
}
