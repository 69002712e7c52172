/*
 * Tests several small components, each on an object built in code or, for the width measurement,
 * in the started managers' tree. Those that act when they are switched on are assembled on an
 * inactive object and then activated; those that work over time are stepped to just before and
 * just after the expected moment.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class SmallComponentTests
{
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1000, 1000, 1f)]
    [InlineData(1920, 1080, 0.3f)]
    public void CanvasSetter_matches_the_height_only_on_a_portrait_or_square_screen(int width, int height, float match)
    {
        using var game = new TestGame(screenWidth: width, screenHeight: height);
        var go = game.World.CreateObject("Canvas");
        // The object stays inactive until the scaler has its value, so CanvasSetter finds
        // everything in place when it wakes.
        go.SetActive(false);
        go.AddComponent<Canvas>();
        // 0.3 is a marker: the landscape row expects to get it back unchanged, the others expect
        // 1.
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.3f;
        go.AddComponent<CanvasSetter>();
        go.SetActive(true);
        Assert.Equal(match, go.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Fact]
    public void Background_fills_the_screen_at_100_pixels_per_unit()
    {
        using var game = new TestGame(screenWidth: 1080, screenHeight: 2340);
        var go = game.World.CreateObject("Backdrop");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Background>();
        go.SetActive(true);
        var size = go.GetComponent<SpriteRenderer>()!.size!.Value;
        // Pixels divided by 100: 1080 gives 10.8 and 2340 gives 23.4, compared to four decimals.
        Assert.Equal(10.8f, size.X, 4);
        Assert.Equal(23.4f, size.Y, 4);
    }

    [Fact]
    public void CalculateCurrentWidth_measures_its_rectangle_after_its_first_frame()
    {
        using var game = new TestGame();
        game.StartManagers();
        // The width is still 0 right after the start, so code that reads it in the first frame
        // gets no measurement yet.
        Assert.Equal(0f, CalculateCurrentWidth.instance!.screenActualWidth);
        game.Step(2);
        Assert.Equal(640f, CalculateCurrentWidth.instance.screenActualWidth);
    }

    [Fact]
    public void AutoDestory_removes_its_object_after_its_time()
    {
        using var game = new TestGame();
        var go = game.World.CreateObject("Effect");
        go.AddComponent<AutoDestory>().destroyTime = 0.5f;
        // The checks stand on either side of the 0.5 s limit, at 0.45 s and 0.55 s.
        game.Seconds(0.45);
        Assert.False(go.IsDestroyed);
        game.Seconds(0.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ImageTween_and_TextTween_fade_their_graphic_out()
    {
        using var game = new TestGame();
        var image = game.World.CreateObject("Image");
        image.AddComponent<Image>();
        image.AddComponent<ImageTween>().time = 0.5f;
        var text = game.World.CreateObject("Text");
        text.AddComponent<Text>();
        var fade = text.AddComponent<TextTween>();
        fade.easeType = Ease.OutSine;

        // After 0.6 s the image is past its 0.5 s, while the text, which keeps its default time,
        // is still part way; by 1.1 s it has finished too.
        game.Seconds(0.6);
        Assert.Equal(0f, image.GetComponent<Image>()!.Alpha);
        Assert.InRange(text.GetComponent<Text>()!.Alpha, 0.05f, 0.95f);
        game.Seconds(0.5);
        Assert.Equal(0f, text.GetComponent<Text>()!.Alpha);
        // Only the alpha may change, so the red channel must still be that of white.
        Assert.Equal(Color.White.R, image.GetComponent<Image>()!.color.R);
    }
}
