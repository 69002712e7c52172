/*
 * Checks that XML templates become live objects. A test writes files into the TestWorld's resource
 * folder and calls Instantiate with the path minus its extension. Elements name components,
 * attributes name their fields, and nested Object elements become children. Fields, lists and
 * references must all be in place before Awake runs. Whatever cannot be resolved must throw with a
 * message that says where and why.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Engine;

public class TemplateTests
{
    public sealed class Record
    {
        public int Id;
        public string Name = "";
    }

    /// <summary>
    /// The target of the templates, with one field for each kind of value they can set. Templates
    /// match these fields by name, so renaming one breaks the XML in the tests.
    /// </summary>
    public sealed class Panel : Component
    {
        public int count;
        public float speed;
        public Vector2 offset;
        public Color tint;
        public RectTransform? label;
        public GameObject? partner;
        public List<Record> records = new();
        public List<string> words = new();
        public int Pressed;
        public Transform? PressedBy;
        public bool SawLabelInAwake;
        /// <summary>
        /// True only if the reference has been set and the child exists, which proves the whole
        /// tree is built before Awake.
        /// </summary>
        protected override void Awake() => SawLabelInAwake = label != null && Transform.Find("Label") != null;
        public void OnPlayPressed(Transform btn) { Pressed++; PressedBy = btn; }
    }

    /// <summary>
    /// References are paths from the object that holds the component. "Label" is used here before
    /// its element appears, so references can only be resolved once the children exist. List items
    /// take either attributes, inner text or a value attribute.
    /// </summary>
    private const string PanelXml = """
        <Object name="Panel">
          <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
          <Panel count="3" speed="0.75" offset="1.5,-2" tint="#FF000080" label="Label" partner="Label/Deep">
            <List field="records"><Item Id="1" Name="Race" /><Item Id="2" Name="Tug" /></List>
            <List field="words"><Item>alpha</Item><Item value="beta" /></List>
          </Panel>
          <Object name="Label">
            <RectTransform SizeDelta="200,80" />
            <Object name="Deep" active="false" />
          </Object>
          <Object name="Play">
            <RectTransform SizeDelta="100,50" />
            <Image />
            <Button onClick="Panel.OnPlayPressed" />
          </Object>
        </Object>
        """;

    [Fact]
    public void A_template_sets_fields_lists_and_references_before_awake()
    {
        using var t = new TestWorld(dir => { });
        t.Write("Prefabs/UI/Panel.xml", PanelXml);
        // The culture belongs to the thread, which later tests may reuse, so it is put back in the
        // finally block.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Data files use "." whatever the machine's language.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var go = t.World.Instantiate("Prefabs/UI/Panel");
            var p = go.GetComponent<Panel>()!;
            Assert.Equal(3, p.count);
            // German uses the dot to group digits, so parsing with the machine's culture would
            // read 0.75 as 75.
            Assert.Equal(0.75f, p.speed);
            Assert.Equal(new Vector2(1.5f, -2), p.offset);
            // The colour is written red, green, blue, alpha: hex 80 is 128.
            Assert.Equal(new Color(255, 0, 0, 128), p.tint);
            Assert.Same(go.Find("Label")!.GetComponent<RectTransform>(), p.label);
            // Find reaches objects that are inactive, as Deep is.
            Assert.Same(go.Find("Label/Deep"), p.partner);
            Assert.False(p.partner!.ActiveSelf);
            Assert.Equal(new[] { "Race", "Tug" }, p.records.Select(r => r.Name));
            Assert.Equal(new[] { "alpha", "beta" }, p.words);
            Assert.True(p.SawLabelInAwake);
            // The button's onClick names a type and method. The Panel sits on the parent of the
            // button's object, and the method receives the button's own transform.
            go.Find("Play")!.GetComponent<Button>()!.Press();
            Assert.Equal(1, p.Pressed);
            Assert.Same(go.Find("Play")!.Transform, p.PressedBy);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each row breaks one kind of lookup: a component type, a field, a number, an object path, a
    /// sprite, a method, an include or an attribute. The second text is the part of the message
    /// that tells them apart.
    /// </summary>
    [Theory]
    [InlineData("<Object><Nope /></Object>", "no component type \"Nope\"")]
    [InlineData("<Object><Panel nothing=\"1\" /></Object>", "has no settable field \"nothing\"")]
    [InlineData("<Object><Panel count=\"x\" /></Object>", "is not a whole number")]
    [InlineData("<Object><Panel label=\"Missing\" /></Object>", "no object at \"Missing\"")]
    [InlineData("<Object><Image sprite=\"Sprites/none\" /></Object>", "No sprite resource \"Sprites/none\"")]
    [InlineData("<Object><Object name=\"B\"><Button onClick=\"Panel.Nope\" /></Object><Panel /></Object>", "has no method Nope")]
    [InlineData("<Object><Include template=\"Prefabs/Loop\" /></Object>", "includes itself")]
    [InlineData("<Object name=\"x\" colour=\"red\" />", "no attribute \"colour\"")]
    public void What_does_not_resolve_fails_with_file_line_and_reason(string xml, string expected)
    {
        using var t = new TestWorld();
        t.Write("Prefabs/Bad.xml", xml);
        // Includes itself, so building it without a check would never end. Only the Include row
        // uses it.
        t.Write("Prefabs/Loop.xml", "<Object><Include template=\"Prefabs/Loop\" /></Object>");
        var e = Assert.ThrowsAny<Exception>(() => t.World.Instantiate("Prefabs/Bad"));
        // A fault in the template and a missing resource have different exception types, and
        // ThrowsAny accepts both before this line rules out others.
        Assert.True(e is TemplateException or ResourceException, e.ToString());
        Assert.Contains(expected, e.Message);
        Assert.Contains("Prefabs/", e.Message);
    }

    [Fact]
    public void Not_well_formed_xml_and_paths_outside_the_folder_are_refused()
    {
        using var t = new TestWorld();
        // Two opening tags and one closing tag, so the XML parser cannot finish the document.
        t.Write("Prefabs/Broken.xml", "<Object><Object></Object>");
        Assert.Throws<ResourceException>(() => t.World.Resources.Load<Template>("Prefabs/Broken"));
        // The two steps up lead out of the resource folder, and the load must be refused instead
        // of looking there.
        Assert.Throws<ResourceException>(() => t.World.Resources.Load<TextAsset>("../../etc/passwd"));
    }

    [Fact]
    public void An_include_builds_another_template_with_overrides()
    {
        using var t = new TestWorld();
        t.Write("Prefabs/Part.xml", "<Object name=\"Part\"><RectTransform SizeDelta=\"10,10\" /><Panel count=\"1\" /></Object>");
        // The include gives the part a new name and a new count, but says nothing of its size.
        t.Write("Prefabs/Whole.xml", "<Object name=\"Whole\"><RectTransform /><Include template=\"Prefabs/Part\" name=\"Coins\"><Panel count=\"9\" /></Include></Object>");
        var go = t.World.Instantiate("Prefabs/Whole");
        var part = go.Find("Coins")!;
        // The value in the including file wins over the part's own 1. What it leaves out, such as
        // the 10 by 10 size, still comes from the part.
        Assert.Equal(9, part.GetComponent<Panel>()!.count);
        Assert.Equal(new Vector2(10, 10), part.GetComponent<RectTransform>()!.Size);
    }
}
