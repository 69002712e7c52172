/*
 * Checks how a bot gets its name, in two layers. The theories hand strings straight to the parsing
 * rules, with no network involved. The last test sends real requests through BotNameClient, first
 * to the shared room service and then to stubs that are slow, failing or oversized. A rejected
 * answer comes back as null, not as an exception, so the caller can turn to a built-in name.
 */
using Quibblestar.Screens;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.FaceOff;

/// <summary>How the bot is named from the random-name endpoint's answer, and what counts as no answer.</summary>
[Collection(OnlineCollection.Name)]
public sealed class BotNameTests
{
    private readonly RoomService _service;

    public BotNameTests(RoomService service) => _service = service;

    [Theory]
    [InlineData("Dr. Ann Lee", "Ann Lee")]                 // a title is dropped
    [InlineData("Prof. Ann Lee Smith Jr", "Ann Lee")]      // so is anything after the third word
    [InlineData("Ann Lee", "Ann Lee")]                     // two words are kept
    [InlineData("Cher", "Cher")]
    [InlineData("Dr. Ann O'Neil", "Ann ONeil")]            // apostrophes go from three words or more
    [InlineData("Ann O'Neil", "Ann O'Neil")]               // and stay in a shorter name
    [InlineData("Mr. \"Ace\" Lee", "Ace Lee")]
    [InlineData("  Dr.   Ann\tLee ", "Ann Lee")]           // runs of white space are one separator
    [InlineData("Ann\u0000 Lee\u202E", "Ann Lee")]         // control and direction characters never reach a label
    public void The_name_rule(string fullName, string expected)
        => Assert.Equal(expected, BotNames.FromFullName(fullName));

    /// <summary>
    /// The name "' '' '" is three words of apostrophes: the first goes as a title, the other two
    /// are stripped to nothing, so no name is left.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"Dr. Ann Lee\"}", "Ann Lee")]
    [InlineData("{\"name\": \"Ann O\\u0027Neil\", \"other\": 1}", "Ann O'Neil")]
    [InlineData("", null)]
    [InlineData("<html>Service unavailable</html>", null)]
    [InlineData("[\"Ann Lee\"]", null)]
    [InlineData("{}", null)]
    [InlineData("{\"name\": 42}", null)]
    [InlineData("{\"name\": null}", null)]
    [InlineData("{\"name\": \"   \"}", null)]
    [InlineData("{\"name\": \"' '' '\"}", null)]
    [InlineData("{\"name\": \"Annabelle Maximiliana Featherstonehaugh-Cholmondeley\"}", null)] // too long for a card
    public void An_answer_without_a_usable_name_gives_none(string body, string? expected)
        => Assert.Equal(expected, BotNames.FromAnswer(body));

    [Fact]
    public void Every_built_in_name_can_be_drawn_the_last_one_too()
    {
        // The fixed seed repeats the same draws on each run. A pick that stopped short of the last
        // index would leave the set with eight names instead of nine.
        var random = new Random(3);
        var drawn = Enumerable.Range(0, 500).Select(_ => BotNames.PickBuiltIn(BotNames.BuiltIn, random)).ToHashSet();
        Assert.Equal(9, BotNames.BuiltIn.Count);
        Assert.Equal(BotNames.BuiltIn.ToHashSet(), drawn);
    }

    [Fact]
    public async Task The_room_service_answers_a_name_and_anything_else_gives_none()
    {
        var real = await BotNameClient.FetchAsync(BotNameClient.EndpointOf(_service.Url)!, BotNameClient.Timeout);
        Assert.NotNull(real);
        Assert.Equal(2, real!.Split(' ').Length);

        // Half a second against the stub's three: the fetch must give up before the answer comes.
        var timeout = TimeSpan.FromSeconds(0.5);
        using (var slow = new NameStub(200, "{\"name\": \"Ann Lee\"}", delay: TimeSpan.FromSeconds(3)))
            Assert.Null(await BotNameClient.FetchAsync(BotNameClient.EndpointOf(slow.Url)!, timeout));
        // The body holds a good name, so only the 500 status can cause the null.
        using (var failing = new NameStub(500, "{\"name\": \"Ann Lee\"}"))
            Assert.Null(await BotNameClient.FetchAsync(BotNameClient.EndpointOf(failing.Url)!, timeout));
        // Valid JSON with a good name: only its length can rule it out.
        using (var huge = new NameStub(200, "{\"name\": \"Ann Lee\", \"pad\": \"" + new string('x', 10_000) + "\"}"))
            Assert.Null(await BotNameClient.FetchAsync(BotNameClient.EndpointOf(huge.Url)!, timeout));
        // A refused connection must also end as null.
        Assert.Null(await BotNameClient.FetchAsync(BotNameClient.EndpointOf($"http://127.0.0.1:{RoomService.FreePort()}")!, timeout));
        Assert.Null(BotNameClient.EndpointOf("file:///etc/passwd"));
        Assert.Null(BotNameClient.EndpointOf("not an address"));
    }
}
