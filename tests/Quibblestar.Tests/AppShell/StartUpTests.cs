/*
 * Checks how the game starts: from the Loading scene, past the privacy question, to the Main scene
 * and its first screen. Each test builds its own TestGame, sets the preferences it needs before
 * opening the scene, then moves a fake clock frame by frame. Results are read from the object
 * tree, the preferences and the screens recorded in the trace. The waiting loops stop at a frame
 * limit without failing, so the assertions after them do the judging.
 */
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Tests.AppShell;

/// <summary>
/// TestGame resets and repoints process-wide statics. xUnit does not run tests of one collection in
/// parallel, so another test in it cannot swap the world halfway through.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// Preferences that decide the path must be set before this call, because the single frame it
    /// runs already shows the privacy screen or starts loading.
    /// </summary>
    private static void OpenLoadingScene(TestGame game)
    {
        game.World.Scenes.LoadScene("Loading");
        game.Step();
    }

    /// <summary>Steps until the first screen was opened (or gave up), at most 5 s.</summary>
    private static void RunLoading(TestGame game)
    {
        for (var i = 0; i < 300 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
    }

    [Theory]
    [InlineData("Mira", "MainScreen")]
    [InlineData("", "InitScreen")]
    public void After_acceptance_loading_starts_at_once_and_a_second_after_the_load_opens_the_first_screen(string name, string first)
    {
        using var game = new TestGame();
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", name);
        OpenLoadingScene(game);

        Assert.Null(game.World.Find("LoadingCanvas/PrivacyScreen"));
        Assert.NotNull(game.World.Find("GlobalObjects"));
        for (var i = 0; i < 120 && game.World.Scenes.ActiveScene != "Main"; i++) game.Step();
        Assert.Equal("Main", game.World.Scenes.ActiveScene);
        // The loop stops on the first frame that shows the new scene, so the one-second wait is
        // measured from here on the fake clock.
        var loadedAt = game.World.Clock.Time;
        Assert.Equal("100%", game.World.Find("LoadingCanvas/Loading/Percent")!.GetComponent<Text>()!.text);

        RunLoading(game);

        // The lower bound forgives 1e-6 s of rounding and the upper one 2.5 frames, so the
        // accepted range ends near 1.042 s.
        Assert.InRange(game.World.Clock.Time - loadedAt, 1 - 1e-6, 1 + 2.5 * TestGame.Frame);
        Assert.Equal(new[] { first }, game.ShownScreens);
        Assert.Equal(first, StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(name, PlayerIdentity.NickName);
        // The loading screen is gone with its canvas; the managers and the new scene stay.
        Assert.Null(game.World.Find("LoadingCanvas"));
        Assert.True(game.World.Find("GlobalObjects")!.Persistent);
        Assert.NotNull(game.World.Find("Backdrop"));
    }

    [Fact]
    public void An_invite_link_being_handled_opens_no_first_screen()
    {
        using var game = new TestGame();
        game.Preferences.SetInt("PrivacyAccepted", 1);
        OpenLoadingScene(game);
        // The controller belongs to GlobalObjects, which the stored acceptance has just activated.
        // The flag must be set before loading ends, when a player without a name would otherwise
        // get InitScreen.
        game.World.FindObjectOfType<InviteLinkController>()!.isLinkClicked = true;
        RunLoading(game);
        Assert.Null(game.World.Find("LoadingCanvas"));
        Assert.Empty(game.ShownScreens);
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped at 1: 0.45 gives 0.5 and "50%", 0.5 gives 0.5555556,
    /// and 1 would give 1.11 but stays at "100%".
    /// </summary>
    [Theory]
    [InlineData(0.45f, "50%", 0.5f)]
    [InlineData(0.9f, "100%", 1f)]
    [InlineData(0.5f, "55.55556%", 0.5555556f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(0f, "0%", 0f)]
    public void Progress_is_shown_as_a_bar_and_a_percentage_with_a_decimal_point(float progress, string text, float bar)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so text formatted by the current culture would read
        // "55,55556%" and fail.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var game = new TestGame();
            game.Preferences.SetInt("PrivacyAccepted", 0);
            OpenLoadingScene(game);
            var loading = game.World.FindObjectOfType<LoadingScene>()!;

            loading.ShowProgress(progress);

            Assert.Equal(text, loading.txtPercantage!.text);
            Assert.Equal(bar, loading.sliderBar!.value, 5);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Without_acceptance_the_privacy_screen_is_shown_beside_the_loading_screen_and_not_stacked()
    {
        using var game = new TestGame();
        OpenLoadingScene(game);

        var privacy = game.World.Find("LoadingCanvas/PrivacyScreen");
        Assert.NotNull(privacy);
        Assert.Equal(privacy!.Transform.Parent!.ChildCount - 1, privacy.Transform.GetSiblingIndex());
        // The scene holds GlobalObjects inactive and Find passes over it, so null means that
        // loading has not begun.
        Assert.Null(game.World.Find("GlobalObjects"));
        // The template starts at alpha 0, so the fade must be complete within these 18 frames.
        game.Seconds(0.3);
        Assert.Equal(1f, privacy.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal("Loading", game.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Accepting_stores_the_acceptance_and_starts_loading()
    {
        using var game = new TestGame();
        OpenLoadingScene(game);
        var privacy = game.World.Find("LoadingCanvas/PrivacyScreen")!;

        privacy.GetComponent<PrivacyScreen>()!.OnOkPressed();
        game.Step();

        Assert.Equal(1, game.Preferences.GetInt("PrivacyAccepted"));
        Assert.True(privacy.IsDestroyed);
        Assert.NotNull(game.World.Find("GlobalObjects"));
        RunLoading(game);
        Assert.Equal("Main", game.World.Scenes.ActiveScene);
        Assert.Equal(new[] { "PrivacyScreen", "InitScreen" }, game.ShownScreens);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refusing_or_the_back_key_quits_without_storing_anything(bool backKey)
    {
        using var game = new TestGame();
        OpenLoadingScene(game);
        var privacy = game.World.Find("LoadingCanvas/PrivacyScreen")!.GetComponent<PrivacyScreen>()!;

        if (backKey) game.World.Input.KeyDown(Key.Escape);
        else privacy.OnNoPressed();
        game.Step();

        Assert.True(game.App.QuitRequested);
        // HasKey is stricter than reading the value: a stored 0 would fail here too.
        Assert.False(game.Preferences.HasKey("PrivacyAccepted"));
        Assert.Null(game.World.Find("GlobalObjects"));
    }

    [Fact]
    public void The_privacy_and_terms_pages_open_after_a_moment_behind_the_screens_own_gate()
    {
        using var game = new TestGame();
        OpenLoadingScene(game);
        var privacy = game.World.Find("LoadingCanvas/PrivacyScreen")!.GetComponent<PrivacyScreen>()!;

        // Three presses without a frame between them: the first closes the gate, so the terms page
        // and the acceptance are dropped, not queued.
        privacy.OnPrivacyPressed();
        privacy.OnTermsPressed();
        privacy.OnOkPressed();
        Assert.Empty(game.App.OpenedUrls);
        game.Seconds(0.15);
        Assert.Equal(new[] { GameSettings.PrivacyUrl }, game.App.OpenedUrls);
        // Nine more frames, 0.3 s after the first press, let the gate open again before the next
        // one.
        game.Seconds(0.15);
        privacy.OnTermsPressed();
        game.Seconds(0.15);

        Assert.Equal(new[] { GameSettings.PrivacyUrl, GameSettings.TermsUrl }, game.App.OpenedUrls);
        Assert.False(game.Preferences.HasKey("PrivacyAccepted"));
        Assert.DoesNotContain(game.Audio.Played, p => p == "Audio/click");
    }

    [Fact]
    public void The_real_loading_scene_starts_the_game_up_to_its_first_screen()
    {
        var resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
        using var game = new TestGame(resourceRoot: resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.World.Scenes.LoadScene("Loading");
        // Waits for the component, not for a canvas name, so the test does not rest on how the
        // authored scene names its objects. The limit of 600 frames is 10 s.
        for (var i = 0; i < 600 && game.World.FindObjectOfType<LoadingScene>() != null; i++) game.Step();

        Assert.Null(game.World.FindObjectOfType<LoadingScene>());
        Assert.Equal("Main", game.World.Scenes.ActiveScene);
        Assert.NotNull(UserManager.Instance);
        Assert.True(UserManager.Instance!.lstRoomData.Count >= 3);
        // The first screen is shown once its template exists; until then its absence is logged.
        Assert.True(game.ShownScreens.Contains("InitScreen") || game.Log.Contains("missing screen InitScreen"),
            string.Join("\n", game.Log.Lines));
        // A missing first screen, accepted above, must therefore be logged below error level.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == "error");
    }
}
