/*
 * Builds a slider and an input field from one XML template and checks that the result does not
 * depend on the order of the attributes. Values are checked straight after instantiation, sizes
 * only after a frame has run the layout, and a tap then shows that the laid out slider answers at
 * its new place. FakeText can be named in the XML because UiWorld registers the component types of
 * the test assembly.
 */
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

public class WidgetTemplateTests
{
    // Attributes in an order that sets values before the settings they depend on.
    private const string Xml = """
        <Object name="Settings">
          <RectTransform SizeDelta="400,600" />
          <VerticalLayoutGroup padding="10,10,10,10" spacing="8" childAlignment="UpperCenter" childForceExpandHeight="false" />
          <ContentSizeFitter verticalFit="PreferredSize" />
          <Object name="Volume">
            <LayoutElement preferredHeight="40" />
            <Image />
            <Slider value="5" maxValue="10" wholeNumbers="true" direction="LeftToRight" fillRect="Volume/Fill Area/Fill" handleRect="Volume/Handle Slide Area/Handle" />
            <Object name="Fill Area">
              <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
              <Object name="Fill"><Image /></Object>
            </Object>
            <Object name="Handle Slide Area">
              <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
              <Object name="Handle"><RectTransform SizeDelta="20,0" /><Image /></Object>
            </Object>
          </Object>
          <Object name="Age">
            <LayoutElement preferredHeight="60" />
            <Image />
            <InputField text="12ab45" contentType="IntegerNumber" characterLimit="3" textComponent="Age/Text" placeholder="Age/Placeholder" />
            <Object name="Text"><RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" /><FakeText /></Object>
            <Object name="Placeholder"><RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" /></Object>
          </Object>
        </Object>
        """;

    [Fact]
    public void WidgetsBuiltFromATemplateApplyTheirSettingsInAnyOrder()
    {
        using var ui = new UiWorld();
        var root = ui.Instantiate(Xml);
        var slider = root.Find("Volume")!.GetComponent<Slider>()!;
        var field = root.Find("Age")!.GetComponent<InputField>()!;
        // The XML gives value before maxValue. Clamped to the default range, which ends at 1, the
        // 5 would be lost; it survives, and 5 of 10 puts the fill's edge at 0.5.
        Assert.Equal(5f, slider.value);
        Assert.Equal(0.5f, slider.fillRect!.AnchorMax.X);
        // The letters go first and the limit of 3 applies to what is left: 12ab45 becomes 1245,
        // then 124. Cutting first would leave 12a, and so 12.
        Assert.Equal("124", field.text);
        Assert.Equal("124", root.Find("Age/Text")!.GetComponent<FakeText>()!.text);
        // The field has text, so its placeholder is switched off.
        Assert.False(root.Find("Age/Placeholder")!.ActiveSelf);

        ui.Frame();
        var rt = root.GetComponent<RectTransform>()!;
        // Top padding, slider row, spacing, age row and bottom padding make 128.
        Assert.Equal(10 + 40 + 8 + 60 + 10, rt.Size.Y);
        // The width of 400 less 10 of padding on each side.
        Assert.Equal(380f, slider.GetComponent<RectTransform>()!.Size.X);

        // The fitted column is centred, so its 128 units span canvas y 504..632 and the slider
        // row x 130..510 at y 534.
        ui.Tap(130 + 0.8f * 380, 534);
        // Eight tenths along a range of 0 to 10.
        Assert.Equal(8f, slider.value);
    }
}
