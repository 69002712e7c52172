/*
 * Draws 20,000 names from one generator seeded with 17, so a failure repeats on the next run, and
 * checks that no name holds the same space-separated word twice.
 */
using Quibblestar.Server.Names;

namespace Quibblestar.Server.Tests;

public sealed class RandomNamesTests
{
    [Fact]
    public void A_bot_name_never_repeats_a_word()
    {
        var random = new Random(17);
        for (var i = 0; i < 20_000; i++)
        {
            var words = RandomNames.Next(random).Split(' ');
            Assert.Equal(words.Length, words.Distinct().Count());
        }
    }
}
