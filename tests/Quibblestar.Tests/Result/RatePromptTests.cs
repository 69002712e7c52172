/*
 * Opens the result screen with chosen match counts and checks when the rating prompt covers it.
 * The first game puts the prompt off; the second rates, then opens another result screen in the
 * same run to show that the stored answer silences it.
 */
using Quibblestar.App;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Result;

/// <summary>The rating prompt over the result screen of every seventh match, until the player rates.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RatePromptTests
{
    [Fact]
    public void Later_keeps_the_result_screen_and_the_prompt_comes_back_at_the_next_seventh_match_rating_ends_it_for_good()
    {
        using (var g = new ResultGame())
        {
            // The count is of matches before this one, so 6, 13 and 20 make it the 7th, 14th and
            // 21st.
            g.Open(won: true, totalPlayed: 6);
            g.Game.Seconds(0.5);
            // The stack lists its top screen first; reversed, it reads from the bottom up.
            Assert.Equal(new[] { "GameComplete", "RateScreen" }, StackManager.Instance.ScreenStack.Reverse().Select(s => s.screenName));
            g.Press("RateScreen/MainPanel/LaterButton");
            Assert.Equal("GameComplete", g.Top);
            Assert.True(g.IsShown("GameComplete/Buttons/Rematch"));
            Assert.Equal(0, g.Game.Preferences.GetInt("RateUs"));
        }
        using (var g = new ResultGame())
        {
            g.Open(won: false, totalPlayed: 13);
            g.Game.Seconds(0.5);
            Assert.Equal("RateScreen", g.Top);
            g.Press("RateScreen/MainPanel/RateButton");
            Assert.Equal("GameComplete", g.Top);
            Assert.Equal(1, g.Game.Preferences.GetInt("RateUs"));
            Assert.Equal(new[] { GameSettings.StoreUrl }, g.Game.App.OpenedUrls);

            // The next seventh match in the same run asks no more.
            g.Open(won: true, totalPlayed: 20);
            // The same wait that brought the prompt up before, so its absence now means something.
            g.Game.Seconds(0.5);
            Assert.Equal("GameComplete", g.Top);
            Assert.DoesNotContain(StackManager.Instance.ScreenStack, s => s.screenName == "RateScreen");
        }
    }
}
