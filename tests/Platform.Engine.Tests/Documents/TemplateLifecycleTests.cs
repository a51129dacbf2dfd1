/*
 * Checks when lifecycle calls happen for a template and its copies. A parsed template stays
 * outside the scenes and receives no calls, while Instantiate builds a wired copy and wakes its
 * active parts before returning; start follows in a later frame. CardDocument supplies the tree,
 * and ShareLog points its probes at one journal so that the order across components can be
 * compared. ShareLog must run before Instantiate, or the wake and enable calls of the copy are not
 * in the journal.
 */
using Platform.Engine.SceneManagement;
using Platform.Engine.Tests.Fixtures;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.Documents;

public sealed class TemplateLifecycleTests : IDisposable
{
    private const string Fixtures = "Platform.Engine.Tests.Documents.";

    /// <summary>
    /// Not readonly, because one test disposes this host and puts in another that has a build
    /// scene; Dispose then cleans up whichever is current.
    /// </summary>
    private EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A card whose wake reads its caption text and detail object and binds its detail button; "Hidden" starts inactive.</summary>
    private static string CardDocument(bool rootActive = true) => $$"""
        { "objects": [ { "name": "Card", "active": {{(rootActive ? "true" : "false")}},
          "components": [ { "type": "{{Fixtures}}DetailCard, Platform.Engine.Tests", "Label": "Card",
                            "_caption": { "ref": "Card/Caption", "component": "Text" },
                            "_detail": { "ref": "Card/Detail" },
                            "_detailButton": { "ref": "Card/Detail", "component": "Button" } } ],
          "children": [
            { "name": "Caption", "components": [ { "type": "Text", "text": "Fishing rod" },
                                                 { "type": "{{Fixtures}}LifecycleProbe, Platform.Engine.Tests", "Label": "Caption" } ] },
            { "name": "Detail", "components": [ { "type": "Image" }, { "type": "Button" },
                                                { "type": "{{Fixtures}}LifecycleProbe, Platform.Engine.Tests", "Label": "Detail" } ] },
            { "name": "Hidden", "active": false,
              "components": [ { "type": "{{Fixtures}}LifecycleProbe, Platform.Engine.Tests", "Label": "Hidden" } ] } ] } ] }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_wakes_with_its_own_wired_parts_and_its_button_reaches_its_own_handler(bool underParent)
    {
        var template = Template.Parse("Card", CardDocument());
        var parent = underParent ? new SceneObject("List") : null;

        var copy = template.Instantiate(parent);

        var card = copy.GetComponent<DetailCard>()!;
        // These values were captured during wake, and no frame has run, so they prove that the
        // wiring was complete when Instantiate woke the copy.
        Assert.Same(copy.FindChild("Caption")!.GetComponent<Text>(), card.CaptionAtWake);
        Assert.Equal("Fishing rod", card.CaptionTextAtWake);
        Assert.Same(copy.FindChild("Detail"), card.DetailAtWake);
        Assert.Same(parent, copy.Parent);
        // Without a parent, Root is the copy itself; with one, it is the "List" object. Either
        // must be a root of the active scene.
        Assert.Contains(copy.Root, Scenes.ActiveScene.Roots);

        // The handler was added in the copy's wake. The template never woke, so its own button
        // must have no listeners and its click count must stay at zero.
        copy.FindChild("Detail")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, card.DetailClicks);
        Assert.Equal(0, template.Root.GetComponent<DetailCard>()!.DetailClicks);
        Assert.Equal(0, template.Root.FindChild("Detail")!.GetComponent<Button>()!.onClick.ListenerCount);
    }

    [Fact]
    public void Every_wake_of_the_copy_runs_before_any_enable_and_every_enable_before_any_start()
    {
        var template = Template.Parse("Card", CardDocument());
        var log = ShareLog(template);

        var copy = template.Instantiate();
        _host.Frame();

        // Calls are grouped by phase first and by hierarchy order within each phase. Hidden is
        // missing because it is inactive.
        Assert.Equal(
            new[] { "Card.wake", "Caption.wake", "Detail.wake", "Card.enable", "Caption.enable", "Detail.enable", "Card.start", "Caption.start", "Detail.start" },
            log.Entries);
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
    }

    /// <summary>
    /// With an active root, only Hidden is still asleep, so showing it wakes it alone. With an
    /// inactive root, nothing has run yet; showing the root wakes the card, caption and detail, but
    /// Hidden stays asleep because its own flag is still false.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Hidden.wake", "Hidden.enable" })]
    [InlineData(false, new[] { "Card.wake", "Caption.wake", "Detail.wake", "Card.enable", "Caption.enable", "Detail.enable" })]
    public void An_inactive_part_of_a_template_stays_inactive_and_asleep_in_the_copy_until_shown(bool rootActive, string[] wokenWhenShown)
    {
        var template = Template.Parse("Card", CardDocument(rootActive));
        var log = ShareLog(template);
        var copy = template.Instantiate();
        _host.Frames(2);
        var shown = rootActive ? copy.FindChild("Hidden")! : copy;
        Assert.Equal(rootActive, copy.ActiveSelf);
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
        Assert.DoesNotContain(log.Entries, entry => entry.StartsWith("Hidden.", StringComparison.Ordinal));
        if (!rootActive)
        {
            Assert.Empty(log.Entries);
        }

        // Drops the calls made so far, so the comparison sees only what SetActive causes. No frame
        // follows, hence no start entries.
        log.Entries.Clear();
        shown.SetActive(true);

        Assert.Equal(wokenWhenShown, log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parsed_template_is_in_no_scene_runs_nothing_and_is_not_found(bool whilePreparingAScene)
    {
        Template? template = null;
        if (whilePreparingAScene)
        {
            // The build scene has to be given when a host is created, so the first host is
            // disposed of here and replaced.
            _host.Dispose();
            // Parses the template inside the scene's own build callback, where objects made by the
            // parser could easily end up in the scene being prepared.
            _host = new EngineHost(new[] { BuildScene.FromCode("Shop", _ => template = Template.Parse("Card", CardDocument())) });
            Scenes.LoadScene("Shop");
        }
        else
        {
            template = Template.Parse("Card", CardDocument());
        }

        _host.Frames(3);

        // These checks must come before a copy is made, since a copy is in the scene and can be
        // found under the same name.
        Assert.NotNull(template);
        Assert.Null(template.Root.Scene);
        Assert.Empty(Scenes.ActiveScene.Roots);
        Assert.Empty(_host.Runtime.PersistentScene.Roots);
        Assert.All(template.Root.GetComponentsInChildren<LifecycleProbe>(includeInactive: true), probe => Assert.Empty(probe.Calls));
        Assert.Null(SceneObject.Find("Card"));
        Assert.Null(SceneObject.Find("Card/Caption"));
        Assert.Null(SceneObject.FindFirstComponent<DetailCard>());

        // Shows that the same lookups succeed for a copy, so the nulls above are due to the
        // template being outside the scenes and not to a wrong name or path.
        var copy = template.Instantiate();
        Assert.Same(copy, SceneObject.Find("Card"));
        Assert.Same(copy.GetComponent<DetailCard>(), SceneObject.FindFirstComponent<DetailCard>());
        Assert.Empty(template.Root.GetComponent<DetailCard>()!.Calls);
    }

    /// <summary>Points every probe of the template at one log outside it, which its copies then share.</summary>
    private static CallLog ShareLog(Template template)
    {
        var log = new SceneObject("Log").AddComponent<CallLog>();
        // Including inactive objects reaches the probe on Hidden; the card is covered as well,
        // because DetailCard derives from LifecycleProbe.
        foreach (var probe in template.Root.GetComponentsInChildren<LifecycleProbe>(includeInactive: true))
        {
            probe.Log = log;
        }

        return log;
    }
}
