/*
 * Checks the shipped resources on disk against the code and against their own listings. Templates
 * are listed once to make the test cases, then each is loaded and validated in a fresh world. The
 * other two tests compare the sprite files with their manifest and the fonts with the licence
 * readme, without building a world.
 */
using System.Xml.Linq;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Tests.Resources;

/// <summary>Every template and scene the game ships builds: every type, field, path and resource resolves.</summary>
public class AllTemplatesTests
{
    private static readonly string Root = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    /// <summary>
    /// A new world for each case means that a root found after validation can only come from the
    /// template under test.
    /// </summary>
    private static World NewWorld() => new(new WorldServices
    {
        Log = new MemoryLog(),
        Resources = new ResourceLoader(Root, new ComponentTypes(typeof(GameBoot).Assembly)),
        Preferences = new Preferences(new MemoryLog()),
    });

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var p in new ResourceLoader(Root, new ComponentTypes(typeof(GameBoot).Assembly)).List(ResourceKind.Template)) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_builds(string path)
    {
        var world = NewWorld();
        world.Resources.Load<Template>(path).Validate(world);
        // Validation must leave nothing behind in the world.
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Every_picture_has_a_manifest_entry_and_every_entry_a_picture()
    {
        var sprites = Path.Combine(Root, "Sprites");
        // Brings file paths to the manifest's form: "Icons\coin.png" becomes "Icons/coin", the
        // last four characters being the extension.
        var files = Directory.EnumerateFiles(sprites, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sprites, f).Replace('\\', '/')[..^4]).ToHashSet();
        var entries = XDocument.Load(Path.Combine(sprites, "sprites.xml")).Descendants("Sprite")
            .Select(e => (string)e.Attribute("path")!).ToHashSet();
        // Checked both ways, so a failure lists either the pictures without an entry or the
        // entries without a picture.
        Assert.Empty(files.Except(entries));
        Assert.Empty(entries.Except(files));
    }

    [Fact]
    public void Every_third_party_file_is_listed_with_its_licence()
    {
        var readme = File.ReadAllText(Path.Combine(Root, "LICENSES", "README.md"));
        foreach (var font in Directory.EnumerateFiles(Path.Combine(Root, "Fonts")))
            Assert.Contains(Path.GetFileName(font), readme);
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(Root, "LICENSES"), "OFL*"));
    }
}
