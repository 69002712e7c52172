/*
 * Invite links are checked at three depths: the parser alone, a running game that already has
 * screens open, and a link that arrives before the loading scene. The running-game tests start
 * from GameWithScreens, pass a link to the controller and then step time until the screens have
 * changed. The layouts are small XML templates written into the game's own resources folder before
 * anything spawns them. An accepted link leaves its code in the static Constants.CustomRoomId, and
 * the stack is reached through a static instance too, so these tests cannot overlap with others
 * that use the managers.
 */
using Quibblestar.App;
using Quibblestar.Screens;

namespace Quibblestar.Tests.AppShell;

/// <summary>Invite links reaching the game: which links count, and what opening one does to the screens.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class InviteLinkTests
{
    /// <summary>
    /// The refused rows mark how strict the match is. The code must be eight ASCII digits, so the
    /// full-width digits fail although Unicode counts them as digits, and nothing may stand before
    /// the link or after the code, not even a line break. Letter case in the scheme and in "join"
    /// does not matter, and 00000001 keeps its zeros because the code stays text.
    /// </summary>
    [Theory]
    [InlineData("quibblestar://join?roomid=12345678", "12345678")]
    [InlineData("QuibbleStar://JOIN?roomid=00000001", "00000001")]
    [InlineData("quibblestar://join/?roomid=87654321", "87654321")]
    [InlineData("https://quibble.example.org/games/quibble-star?roomid=12345678", "12345678")]
    [InlineData("https://127.0.0.1:5055/games/quibble-star?roomid=12345678", "12345678")]
    [InlineData("https://[::1]:8443/games/quibble-star?roomid=12345678", "12345678")]
    [InlineData("12345678", null)]
    [InlineData("quibblestar://join", null)]
    [InlineData("quibblestar://join?roomid=1234567", null)]
    [InlineData("quibblestar://join?roomid=123456789", null)]
    [InlineData("quibblestar://join?roomid=1234567a", null)]
    [InlineData("quibblestar://join?roomid=１２３４５６７８", null)]
    [InlineData("quibblestar://join?roomid=12345678&x=1", null)]
    [InlineData("quibblestar://join?roomid=12345678#top", null)]
    [InlineData("quibblestar://join?roomid=12345678\n", null)]
    [InlineData(" quibblestar://join?roomid=12345678", null)]
    [InlineData("quibblestar://join?other=1&roomid=12345678", null)]
    [InlineData("quibblestar://leave?roomid=12345678", null)]
    [InlineData("http://quibble.example.org/games/quibble-star?roomid=12345678", null)]
    [InlineData("https://quibble.example.org/games/other?roomid=12345678", null)]
    [InlineData("https://user@quibble.example.org/games/quibble-star?roomid=12345678", null)]
    [InlineData("https://quibble.example.org/games/quibble-star/../x?roomid=12345678", null)]
    [InlineData("file:///games/quibble-star?roomid=12345678", null)]
    [InlineData("javascript:alert(1)//?roomid=12345678", null)]
    [InlineData("Join me! quibblestar://join?roomid=12345678", null)]
    [InlineData("", null)]
    [InlineData("=", null)]
    public void Only_the_two_link_forms_with_an_eight_digit_code_give_a_room(string link, string? code)
    {
        // A refused link must also hand back an empty code, so a caller never sees part of one:
        // seven digits give false and "".
        Assert.Equal(code != null, InviteLinkController.TryRoomCode(link, out var got));
        Assert.Equal(code ?? "", got);
    }

    /// <summary>
    /// The root object's name differs from the resource's name on purpose of the checks below: the
    /// stack entry is expected to carry the resource's name, not "FriendLayout".
    /// </summary>
    private const string FaceoffTemplate = """
        <Object name="FriendLayout">
          <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
          <CanvasGroup alpha="0" />
          <FriendFaceoffScreen />
        </Object>
        """;

    // The first screen with its real component and a Start button.
    private const string InitTemplate = """
        <Object name="InitLayout">
          <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
          <CanvasGroup alpha="0" />
          <InitScreen />
          <Object name="Start">
            <RectTransform />
            <Image />
            <Button />
          </Object>
        </Object>
        """;

    /// <summary>
    /// Builds a game with three entries on the stack; an empty playerName gives a player who has no
    /// name yet. The templates and the preference are written before StartManagers, so they are
    /// there for whatever reads them from then on. The caller owns the returned game and must
    /// dispose it.
    /// </summary>
    private static TestGame GameWithScreens(string playerName)
    {
        var game = new TestGame();
        var root = Path.Combine(game.Folder, "resources");
        TestResources.Write(root, "Prefabs/UI/FriendFaceoffScreen.xml", FaceoffTemplate);
        TestResources.Write(root, "Prefabs/UI/InitScreen.xml", InitTemplate);
        game.Preferences.SetString("PlayerName", playerName);
        game.StartManagers();
        var stack = StackManager.Instance;
        // Only the first entry is a full screen. The other two pass false as the second argument,
        // which makes them popups that leave what is below them open, hence the count of three.
        stack.SpawanUIScreen("MainScreen", true, true, true);
        stack.SpawanUIScreen("GameSelection", false, true, false);
        stack.SpawanUIScreen("SettingsScreen", false, true, false);
        game.Step();
        Assert.Equal(3, stack.ScreenStack.Count);
        return game;
    }

    /// <summary>The stack's entries but its alerts.</summary>
    private static IEnumerable<ScreenDetails> Screens(StackManager stack)
        => stack.ScreenStack.Where(d => d.screenName != StackManager.AlertScreenName);

    private static InviteLinkController Links(TestGame game) => game.World.FindObjectOfType<InviteLinkController>()!;

    [Fact]
    public void A_link_with_a_name_closes_the_screens_and_joins_its_room_and_the_flag_clears_5_s_later()
    {
        using var game = GameWithScreens("Mira");
        var links = Links(game);
        // ToList takes the objects now. A lazy query would run only at the later check and would
        // then list the new stack instead of the old screens.
        var before = StackManager.Instance.ScreenStack.Select(d => d.screenObject!).ToList();

        links.OnLinkReceived("https://quibble.example.org/games/quibble-star?roomid=24681357");
        Assert.True(links.isLinkClicked);
        Assert.Equal("24681357", Constants.CustomRoomId);
        game.Seconds(0.2);

        var stack = StackManager.Instance;
        // The face-off is the one screen left; with no room service here it then alerts that it
        // cannot connect, over itself.
        var face = Assert.Single(Screens(stack));
        Assert.Equal(InviteLinkController.FriendFaceoffScreenName, face.screenName);
        Assert.True(face.screenObject!.GetComponent<FriendFaceoffScreen>()!.isJoining);
        Assert.All(before, go => Assert.True(go.IsDestroyed));
        Assert.Equal("Mira", PlayerIdentity.NickName);

        // Together with the 0.2 s above this stops 0.3 s short of LinkHandledSeconds, so the flag
        // must still be set; the next 0.6 s end 0.3 s past it. For 5 s the two checks fall at 4.7
        // s and 5.3 s.
        game.Seconds(InviteLinkController.LinkHandledSeconds - 0.5);
        Assert.True(links.isLinkClicked);
        game.Seconds(0.6);
        Assert.False(links.isLinkClicked);
    }

    [Fact]
    public void A_link_before_there_is_a_name_opens_the_first_screen_whose_Start_then_joins_the_room()
    {
        using var game = GameWithScreens("");
        var links = Links(game);

        links.OnLinkReceived("quibblestar://join?roomid=11223344");
        game.Seconds(0.2);

        var stack = StackManager.Instance;
        // The three earlier entries are gone here too, so a missing name changes which screen
        // opens but not the clearing of the stack.
        Assert.Single(stack.ScreenStack);
        Assert.Equal("InitScreen", stack.PeekScreen()!.screenName);

        var init = stack.PeekScreen()!.screenObject!;
        // The handler is called directly with the button's transform, as a tap would do. The half
        // second after it leaves time for the press to act and for the face-off to take the first
        // screen's place.
        init.GetComponent<InitScreen>()!.OnStartPressed(init.Transform.Find("Start")!);
        game.Seconds(0.5);
        var face = Assert.Single(Screens(stack));
        Assert.Equal(InviteLinkController.FriendFaceoffScreenName, face.screenName);
        Assert.True(face.screenObject!.GetComponent<FriendFaceoffScreen>()!.isJoining);
        Assert.Equal("11223344", Constants.CustomRoomId);
    }

    [Theory]
    [InlineData("quibblestar://join?roomid=1234")]
    [InlineData("no link at all")]
    [InlineData("javascript:alert(1)")]
    public void A_bad_link_changes_nothing(string link)
    {
        using var game = GameWithScreens("Mira");
        var links = Links(game);
        // A recognisable code is stored first, so that a bad link which cleared or overwrote it
        // would be noticed.
        Constants.CustomRoomId = "99990000";
        var shown = game.ShownScreens.Count();

        // Both ways in are tried, the controller's own method and the static Receive, because each
        // has to turn a bad link away.
        links.OnLinkReceived(link);
        InviteLinkController.Receive(game.World, link);
        game.Seconds(1);

        Assert.False(links.isLinkClicked);
        Assert.Equal("99990000", Constants.CustomRoomId);
        Assert.Equal(3, StackManager.Instance.ScreenStack.Count);
        Assert.Equal(shown, game.ShownScreens.Count());
        Assert.True(game.Log.Contains("not an invite link"));
    }

    [Fact]
    public void A_link_that_arrives_during_loading_opens_the_face_off_instead_of_the_first_screen()
    {
        using var game = new TestGame();
        TestResources.Write(Path.Combine(game.Folder, "resources"), "Prefabs/UI/FriendFaceoffScreen.xml", FaceoffTemplate);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Mira");
        // The link comes in before the scene is loaded and before any screen exists, so it has to
        // be kept until loading is done.
        InviteLinkController.Receive(game.World, "quibblestar://join?roomid=55667788");
        game.World.Scenes.LoadScene("Loading");
        // Loading counts as finished once its canvas is gone; after 300 steps the loop gives up
        // and the checks below decide.
        for (var i = 0; i < 300 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.2);

        // The whole list of shown names is compared, so the test also fails if another screen
        // appeared briefly before the face-off. Alerts are left out because the face-off raises
        // one when it cannot connect.
        Assert.Equal(new[] { InviteLinkController.FriendFaceoffScreenName }, game.ShownScreens.Where(n => n != StackManager.AlertScreenName));
        Assert.Equal("55667788", Constants.CustomRoomId);
        Assert.True(Assert.Single(Screens(StackManager.Instance)).screenObject!.GetComponent<FriendFaceoffScreen>()!.isJoining);
    }
}
