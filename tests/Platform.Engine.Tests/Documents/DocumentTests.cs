/*
 * Checks that JSON documents turn into wired object trees, both as loaded scenes and as templates.
 * Several tests pass the one DialogTree text either to Scenes.LoadSceneFromDocumentAsync, which
 * needs frames to finish, or to Template.Parse and then Instantiate, which hands back a copy at
 * once. The copying tests follow references to see whether they land inside the copy or stay
 * outside it. The others build documents with a single component and look at the values read, or
 * at the SceneDocumentException thrown.
 */
using Platform.Engine.Logging;
using Platform.Engine.SceneManagement;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.Documents;

public sealed class DocumentTests : IDisposable
{
    /// <summary>
    /// Ends in a dot so that a type name can follow directly. It must match the namespace of the
    /// component classes, because the documents name them in full.
    /// </summary>
    private const string Fixtures = "Platform.Engine.Tests.Documents.";

    /// <summary>
    /// The two dollar signs make double braces the interpolation holes, so single braces stay plain
    /// JSON. The dialog's references point at objects declared further down, so they can be wired
    /// only once those exist. Panel is inactive, and so is the Label below it, which is why later
    /// lookups pass includeInactive.
    /// </summary>
    private const string DialogTree = $$"""
        { "name": "Dialog",
          "components": [ { "type": "{{Fixtures}}Dialog, Platform.Engine.Tests",
                            "_title": { "ref": "Dialog/Panel/Title", "component": "{{Fixtures}}Label" },
                            "_panel": { "ref": "Dialog/Panel" },
                            "_items": [ { "ref": "Dialog/Panel" }, { "ref": "Dialog/Panel/Title" } ] } ],
          "children": [ { "name": "Panel", "active": false, "children": [
              { "name": "Title", "components": [ { "type": "{{Fixtures}}Label", "Text": "你好", "Size": 40,
                                                    "Offset": [1.5, -2], "Tint": "#FF000080", "Steps": [1, 2] } ] } ] } ] }
        """;

    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loads_a_scene_and_wires_private_serialized_references_before_wake()
    {
        var operation = Scenes.LoadSceneFromDocumentAsync("Dialogs", $$"""{ "objects": [ {{DialogTree}} ] }""");
        // The load is carried out by the frame loop, so the status means nothing until frames have
        // run.
        _host.Frames(2);
        Assert.Equal(SceneLoadStatus.Succeeded, operation.Status);

        var dialog = SceneObject.FindFirstComponent<Dialog>()!;
        var panel = dialog.SceneObject.FindChild("Panel")!;
        var title = panel.FindChild("Title")!.GetComponent<Label>()!;
        Assert.True(dialog.WiredBeforeWake);
        Assert.Same(panel, dialog.Panel);
        Assert.Same(title, dialog.Title);
        Assert.Equal(new[] { panel, title.SceneObject }, dialog.Items);
        Assert.False(panel.ActiveSelf);
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.502. The
        // comparison is exact, so dividing by 256 would fail here.
        Assert.Equal(("你好", 40f, new Vec2(1.5f, -2f), new ColorRgba(1, 0, 0, 128 / 255f)), (title.Text, title.Size, title.Offset, title.Tint));
        Assert.Equal(new[] { 1, 2 }, title.Steps);
    }

    [Fact]
    public void A_template_instantiated_twice_points_into_each_copy()
    {
        var template = Template.Parse("DialogTemplate", $$"""{ "objects": [ {{DialogTree}} ] }""");
        var outside = new SceneObject("Outside");
        // Set in code on the template itself, since no document path can lead outside the tree.
        // Each copy must keep pointing at this same object instead of losing it or cloning it.
        template.Root.GetComponent<Dialog>()!.Outside = outside;
        var parent = new SceneObject("Parent");

        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);
        // Only the first copy is changed; the second still reading the document's text shows that
        // the two do not share a Label.
        first.GetComponentInChildren<Label>(includeInactive: true)!.Text = "changed";

        foreach (var copy in new[] { first, second })
        {
            var dialog = copy.GetComponent<Dialog>()!;
            Assert.Same(copy.FindChild("Panel"), dialog.Panel);
            Assert.Same(copy.FindChild("Panel/Title")!.GetComponent<Label>(), dialog.Title);
            Assert.Same(copy.FindChild("Panel"), dialog.Items[0]);
            Assert.Same(outside, dialog.Outside);
            Assert.Same(parent, copy.Parent);
        }

        Assert.Equal("你好", second.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        // Equal contents would not reveal a shared list, so the check is on identity.
        Assert.NotSame(first.GetComponentInChildren<Label>(true)!.Steps, second.GetComponentInChildren<Label>(true)!.Steps);
    }

    [Fact]
    public void An_object_copied_from_the_scene_remaps_its_inner_references()
    {
        var template = Template.Parse("T", $$"""{ "objects": [ {{DialogTree}} ] }""");
        var placed = template.Instantiate();
        // The dialog sits on the root, so this switches off the placed object itself. The copy has
        // to take over that state as well.
        placed.GetComponent<Dialog>()!.SceneObject.SetActive(false);

        var copy = SceneObject.Instantiate(placed);

        Assert.Same(copy.FindChild("Panel"), copy.GetComponent<Dialog>()!.Panel);
        Assert.Equal("code only", copy.GetComponent<Dialog>()!.NotSerialized);
        Assert.False(copy.ActiveSelf);
    }

    /// <summary>
    /// Each case breaks one thing: an unknown type, an unknown field, a value of the wrong kind, a
    /// path leading nowhere, an object reference where a component is wanted, and a field that
    /// documents may not set.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchComponent" }""", "object 'Root', field 'type'")]
    [InlineData("""{ "type": "Platform.Engine.Tests.Documents.Label, Platform.Engine.Tests", "Missing": 1 }""", "object 'Root', field 'Missing'")]
    [InlineData("""{ "type": "Platform.Engine.Tests.Documents.Label, Platform.Engine.Tests", "Size": "big" }""", "object 'Root', field 'Size'")]
    [InlineData("""{ "type": "Platform.Engine.Tests.Documents.Dialog, Platform.Engine.Tests", "_panel": { "ref": "Root/Nowhere" } }""", "object 'Root', field '_panel': reference 'Root/Nowhere'")]
    [InlineData("""{ "type": "Platform.Engine.Tests.Documents.Dialog, Platform.Engine.Tests", "_title": { "ref": "Root" } }""", "object 'Root', field '_title'")]
    [InlineData("""{ "type": "Platform.Engine.Tests.Documents.Dialog, Platform.Engine.Tests", "_notSerialized": "x" }""", "object 'Root', field '_notSerialized'")]
    public void A_broken_document_names_the_document_the_object_and_the_field(string component, string expected)
    {
        var text = $$"""{ "objects": [ { "name": "Root", "components": [ {{component}} ] } ] }""";
        var error = Assert.Throws<SceneDocumentException>(() => Template.Parse("Broken.json", text));
        Assert.Contains("Scene document 'Broken.json', " + expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last case is valid JSON but has two top-level objects, while a template has a single
    /// Root.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "things": [] }""")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""")]
    public void A_malformed_template_document_is_refused(string text) =>
        Assert.Throws<SceneDocumentException>(() => Template.Parse("Bad", text));

    /// <summary>
    /// Splices the given text behind the type entry, so it must hold at least one JSON member; an
    /// empty string would leave a dangling comma. For example, "Count": -7 gives a component with
    /// just that field set. Errors come out of the call unchanged, which the refusal test relies
    /// on.
    /// </summary>
    private static PlainFields ReadPlain(string fields) =>
        Template.Parse("Plain.json", $$"""{ "objects": [ { "name": "Root", "components": [ { "type": "{{Fixtures}}PlainFields, Platform.Engine.Tests", {{fields}} } ] } ] }""")
            .Instantiate().GetComponent<PlainFields>()!;

    [Fact]
    public void Plain_values_of_every_kind_are_read()
    {
        var read = ReadPlain("""
            "Flag": true, "Count": -7, "Big": 5000000000, "Ratio": 0.25, "Level": "Error",
            "Offset": [3, -0.5], "Tint": "#00FF00"
            """);
        // 5000000000 is above int.MaxValue (2147483647), so it arrives whole only if the field is
        // read as a long.
        Assert.Equal((true, -7, 5000000000L, 0.25, LogLevel.Error, new Vec2(3, -0.5f)), (read.Flag, read.Count, read.Big, read.Ratio, read.Level, read.Offset));
        // The expected colour comes from the engine's own parser, so the test does not fix which
        // alpha six digits imply.
        Assert.True(ColorRgba.TryParseHex("#00FF00", out var green));
        Assert.Equal(green, read.Tint);
    }

    [Theory]
    [InlineData("\"warning\"", LogLevel.Warning)]
    [InlineData("1", LogLevel.Warning)]
    public void Enum_values_the_serializer_accepts_still_read(string value, LogLevel expected) =>
        Assert.Equal(expected, ReadPlain("\"Level\": " + value).Level);

    /// <summary>
    /// Values are not converted to fit: 1 is no boolean, 1.5 no integer, and 3000000000 overflows
    /// an int. Offset takes exactly two numbers, and a quoted "1" does not count as one.
    /// </summary>
    [Theory]
    [InlineData("Flag", "1")]
    [InlineData("Count", "1.5")]
    [InlineData("Count", "3000000000")]
    [InlineData("Offset", "[1, 2, 3]")]
    [InlineData("Offset", "[\"1\", 2]")]
    [InlineData("Tint", "\"red\"")]
    [InlineData("Level", "\"NoSuchLevel\"")]
    public void A_plain_value_that_does_not_fit_is_refused_naming_the_field(string field, string value)
    {
        var error = Assert.Throws<SceneDocumentException>(() => ReadPlain($"\"{field}\": {value}"));
        Assert.Contains($"field '{field}': the value does not fit", error.Message, StringComparison.Ordinal);
    }
}
