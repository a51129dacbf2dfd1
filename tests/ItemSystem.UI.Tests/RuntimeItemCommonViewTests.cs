/*
 * Checks how an item cell view turns a config id, a count and a resolver into text, images and a
 * button callback. xUnit builds a new instance for each test row, so the cell and resolver start
 * fresh and no display state leaks between rows. Most tests call Init or InitCost on the cell's
 * view and then read the widgets directly; the last one builds a view with no widgets and wires
 * them in later.
 */
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace ItemSystem.UI.Tests;

public class RuntimeItemCommonViewTests
{
    private static readonly ColorRgba Red = new(1, 0, 0, 1);
    private static readonly ColorRgba White = new(1, 1, 1, 1);

    private readonly ItemCell _cell = new(new SceneObject("Parent"));
    private readonly FakeResolver _resolver = new();

    private RuntimeItemCommonView View => _cell.View;

    /// <summary>
    /// Hiding only switches the object off: the text is still written, as the first row shows with
    /// "1" on an inactive label. The last row is beyond the 32-bit range, so counts must stay long.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, "1")]
    [InlineData(0, true, false, "0")]
    [InlineData(2, true, true, "2")]
    [InlineData(1, false, true, "1")]
    [InlineData(12345678901, true, true, "12345678901")]
    public void Init_shows_the_count_unless_hidden_when_one(long count, bool hideCountWhenOne, bool shown, string text)
    {
        View.Init(1, count, _resolver, hideCountWhenOne: hideCountWhenOne);

        Assert.Equal(shown, _cell.Count.SceneObject.ActiveSelf);
        Assert.Equal(text, _cell.Count.text);
        Assert.Equal(ColorRgba.Black, _cell.Count.color);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Images_are_enabled_only_with_a_picture(int configId, bool hasIcon)
    {
        View.Init(configId, 1, _resolver);

        // Config id 2 has no icon, so that image is disabled and its sprite cleared, while the
        // rarity image stays on.
        Assert.Equal(hasIcon, _cell.Icon.Enabled);
        Assert.Equal(hasIcon ? _resolver.Icon : null, _cell.Icon.sprite);
        Assert.True(_cell.Rarity.Enabled);
        Assert.Same(_resolver.Rarity, _cell.Rarity.sprite);
    }

    [Fact]
    public void Button_holds_only_the_latest_callback()
    {
        var clicks = new List<string>();
        View.Init(1, 1, _resolver);
        Assert.False(_cell.Button.interactable);
        Assert.Equal(0, _cell.Button.onClick.ListenerCount);

        View.Init(1, 1, _resolver, () => clicks.Add("first"));
        View.Init(1, 1, _resolver, () => clicks.Add("second"));
        // Two Init calls came before this click, yet one entry is expected, so each Init must
        // replace the listener instead of adding one.
        _cell.Button.onClick.Invoke();

        Assert.True(_cell.Button.interactable);
        Assert.Equal(["second"], clicks);
    }

    [Theory]
    [InlineData(5, 10, "5/10", true)]
    [InlineData(10, 10, "10/10", false)]
    [InlineData(11, 10, "11/10", false)]
    public void InitCost_shows_owned_over_cost_coloured_by_shortfall(long owned, long cost, string text, bool red)
    {
        // Hidden first, so the check below proves that InitCost switches the label back on.
        _cell.Count.SceneObject.SetActive(false);

        // Cost comes before owned in the arguments, but the text puts owned first: cost 10 and
        // owned 5 read "5/10", in red because 5 is less than 10.
        View.InitCost(1, cost, owned, _resolver);

        Assert.True(_cell.Count.SceneObject.ActiveSelf);
        Assert.Equal(text, _cell.Count.text);
        Assert.Equal(red ? Red : White, _cell.Count.color);

        // Init leaves the colour alone, so a reused cell keeps the one InitCost set.
        View.Init(1, 3, _resolver);
        Assert.Equal(red ? Red : White, _cell.Count.color);
    }

    [Fact]
    public void Without_resolver_the_previous_display_and_callback_stay()
    {
        var clicks = 0;
        View.Init(1, 5, _resolver, () => clicks++);

        View.Init(2, 9, null);
        View.InitCost(2, 9, 1, null);
        _cell.Button.onClick.Invoke();

        Assert.Equal("5", _cell.Count.text);
        Assert.Same(_resolver.Icon, _cell.Icon.sprite);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Missing_widgets_are_skipped_and_null_references_keep_the_current_ones()
    {
        var bare = new SceneObject("Bare").AddComponent<RuntimeItemCommonView>();
        var resolver = new FakeResolver();
        bare.Init(1, 3, resolver, () => { });
        bare.InitCost(1, 3, 1, resolver);
        Assert.Equal(0, resolver.IconRequests);

        var other = new SceneObject("Other");
        bare.SetUiReferences(null, other.AddComponent<Text>(), null, null);
        // Passing null for a widget must not unset it, so the text wired in just above still
        // receives the 7.
        bare.SetUiReferences(null, null, null, null);
        bare.Init(1, 7, resolver);
        Assert.Equal("7", other.GetComponent<Text>()!.text);
        Assert.Equal(0, resolver.IconRequests);
    }
}
