/*
 * Checks that a JSON template becomes a working tree of game objects. ObjectTemplate.Parse reads
 * the text, and TemplateInstantiator then creates objects and components, resolving type names
 * through a TypeResolver and setting fields before Awake runs. Prepare may be called earlier from
 * another thread and leaves the scene untouched. ClickCounter serves as the observer for field
 * order and click binding.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Templates;
using Platform.UI;

namespace Platform.Tests.Templates;

[Collection(EngineCollection.Name)]
public sealed class TemplateInstantiatorTests
{
    /// <summary>
    /// Covers the main features in one tree: a stretched root, an inactive child, and a centred
    /// button whose click is bound to the counter on the root.
    /// </summary>
    private const string Screen = """
        {
          "name": "Screen",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [0, 0], "offsetMax": [0, 0] },
          "components": [ { "type": "Platform.UI.Canvas" }, { "type": "Platform.Tests.Templates.ClickCounter", "fields": { "Label": "x", "Step": 2 } } ],
          "children": [
            { "name": "Hidden", "active": false, "components": [ { "type": "Platform.Tests.Templates.ClickCounter" } ] },
            { "name": "Go",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [200, 50], "anchoredPosition": [10, -20] },
              "components": [
                { "type": "Platform.UI.Image", "fields": { "Color": [0.2, 0.6, 1] } },
                { "type": "Platform.UI.Button", "onClick": [ { "target": "", "component": "Platform.Tests.Templates.ClickCounter", "method": "Count" } ] } ],
              "children": [ { "name": "Label", "components": [ { "type": "Platform.UI.Text", "fields": { "Value": "第一行\n第二行", "Alignment": "MiddleCenter", "FontSize": 20 } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Instantiate_Screen_BuildsTreeWithFieldsBeforeAwakeAndBindsClicks()
    {
        using var host = new HeadlessHost();
        // The test's own component has to be added to the resolver by hand; the Platform.UI types
        // are found without that.
        var root = TemplateInstantiator.Instantiate(ObjectTemplate.Parse(Screen), null, new TypeResolver().With(typeof(ClickCounter)));

        var counter = root.GetComponent<ClickCounter>()!;
        // These values were recorded inside Awake, so they prove that the fields were set before
        // it ran.
        Assert.Equal(("x", 2), counter.LabelAtAwake);
        Assert.False(root.FindChild("Hidden")!.ActiveSelf);
        // The component exists on the inactive object, but its Awake has not run.
        Assert.False(root.FindChild("Hidden")!.GetComponent<ClickCounter>()!.AwakeRan);
        var go = root.FindChild("Go")!;
        Assert.Equal(new Vector2(200, 50), go.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(10, -20), go.GetComponent<RectTransform>()!.AnchoredPosition);
        // The template gives three colour numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 1f), go.GetComponent<Image>()!.Color);
        var label = root.FindPath("Go/Label")!.GetComponent<Text>()!;
        Assert.Equal("第一行\n第二行", label.Value);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);

        go.GetComponent<Button>()!.Press();
        // One press calls Count once, which adds the Step of 2 taken from the template.
        Assert.Equal(2, counter.Clicks);
    }

    /// <summary>
    /// Each case fails at a different stage: finding the type, finding the field, converting its
    /// value, finding the click target, finding its method. The expected text makes sure that the
    /// intended check is the one that fired.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope.Missing" } ] }""", "unknown component type")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Platform.UI.Text", "fields": { "Missing": 1 } } ] }""", "no public settable")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Platform.UI.Text", "fields": { "FontSize": "big" } } ] }""", "expected a number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Platform.UI.Button", "onClick": [ { "target": "B", "component": "X", "method": "Y" } ] } ] }""", "no object \"B\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Platform.UI.Button", "onClick": [ { "component": "Platform.UI.Button", "method": "Missing" } ] } ] }""", "no public method")]
    public void Instantiate_BadTemplate_ThrowsAndLeavesNothing(string json, string message)
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<TemplateException>(() => TemplateInstantiator.Instantiate(ObjectTemplate.Parse(json), null, new TypeResolver()));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // Gives removals that wait for a frame the chance to happen before the roots are counted.
        host.RunFrames(1);
        Assert.Empty(host.Engine.Roots);
    }

    [Fact]
    public void Prepare_OffTheMainThread_ChangesNothingAndBadTemplatesStillFailWhenInstantiated()
    {
        using var host = new HeadlessHost();
        var types = new TypeResolver().With(typeof(ClickCounter));
        // Carries an unknown type, a value of the wrong kind and an unknown field, so Prepare
        // meets several faults in one template.
        var bad = ObjectTemplate.Parse("""{ "name": "A", "components": [ { "type": "Nope.Missing" }, { "type": "Platform.UI.Text", "fields": { "FontSize": "big", "Missing": 1 } } ] }""");

        // Prepare must not throw even for the bad template: an exception leaving this thread would
        // end the test process.
        var prepare = new Thread(() =>
        {
            TemplateInstantiator.Prepare(ObjectTemplate.Parse(Screen), types);
            TemplateInstantiator.Prepare(bad, types);
        });
        prepare.Start();
        prepare.Join();

        Assert.Empty(host.Engine.Roots);
        // The resolver is the one Prepare used, so the fault must still be reported here, where
        // the caller can handle it.
        Assert.Throws<TemplateException>(() => TemplateInstantiator.Instantiate(bad, null, types));
        var counter = TemplateInstantiator.Instantiate(ObjectTemplate.Parse(Screen), null, types).GetComponent<ClickCounter>()!;
        Assert.Equal(("x", 2), counter.LabelAtAwake);
    }

    /// <summary>
    /// The cases are a root that is not an object, a missing name, children of the wrong kind and
    /// text that is not JSON. Assert.Throws wants the exact type, so a JsonParseException coming
    /// through unwrapped would fail the last one.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "active": true }""")]
    [InlineData("""{ "name": "A", "children": {} }""")]
    [InlineData("{ nope")]
    public void Parse_Malformed_ThrowsTemplateException(string json) =>
        Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json));
}
