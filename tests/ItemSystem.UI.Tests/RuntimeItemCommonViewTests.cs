using ItemSystem.UI;
using Platform.Engine;

namespace ItemSystem.UI.Tests;

public class RuntimeItemCommonViewTests
{
    private static readonly ColorRgba Red = new(1, 0, 0, 1);
    private static readonly ColorRgba White = new(1, 1, 1, 1);

    private readonly FakeImage _icon = new();
    private readonly FakeText _count = new();
    private readonly FakeImage _rarity = new();
    private readonly FakeButton _button = new();
    private readonly FakeResolver _resolver = new();
    private readonly RuntimeItemCommonView _cell;

    public RuntimeItemCommonViewTests()
    {
        _cell = new SceneObject("Cell").AddComponent<RuntimeItemCommonView>();
        _cell.SetUiReferences(_icon, _count, _rarity, _button);
    }

    [Theory]
    [InlineData(1, true, false, "1")]
    [InlineData(0, true, false, "0")]
    [InlineData(2, true, true, "2")]
    [InlineData(1, false, true, "1")]
    [InlineData(12345678901, true, true, "12345678901")]
    public void Init_shows_the_count_unless_hidden_when_one(long count, bool hideCountWhenOne, bool shown, string text)
    {
        _cell.Init(1, count, _resolver, hideCountWhenOne: hideCountWhenOne);

        Assert.Equal(shown, _count.Active);
        Assert.Equal(text, _count.Text);
        Assert.Equal(ColorRgba.Black, _count.Color);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Images_are_enabled_only_with_a_picture(int configId, bool hasIcon)
    {
        _cell.Init(configId, 1, _resolver);

        Assert.Equal(hasIcon, _icon.Enabled);
        Assert.Equal(hasIcon ? FakeResolver.Icon : null, _icon.Picture);
        Assert.True(_rarity.Enabled);
        Assert.Same(FakeResolver.Rarity, _rarity.Picture);
    }

    [Fact]
    public void Button_holds_only_the_latest_callback()
    {
        var clicks = new List<string>();
        _cell.Init(1, 1, _resolver);
        Assert.False(_button.Interactable);
        Assert.Empty(_button.Listeners);

        _cell.Init(1, 1, _resolver, () => clicks.Add("first"));
        _cell.Init(1, 1, _resolver, () => clicks.Add("second"));
        _button.Click();

        Assert.True(_button.Interactable);
        Assert.Equal(["second"], clicks);
    }

    [Theory]
    [InlineData(5, 10, "5/10", true)]
    [InlineData(10, 10, "10/10", false)]
    [InlineData(11, 10, "11/10", false)]
    public void InitCost_shows_owned_over_cost_coloured_by_shortfall(long owned, long cost, string text, bool red)
    {
        _count.Active = false;

        _cell.InitCost(1, cost, owned, _resolver);

        Assert.True(_count.Active);
        Assert.Equal(text, _count.Text);
        Assert.Equal(red ? Red : White, _count.Color);

        _cell.Init(1, 3, _resolver);
        Assert.Equal(red ? Red : White, _count.Color);
    }

    [Fact]
    public void Without_resolver_the_previous_display_and_callback_stay()
    {
        var clicks = 0;
        _cell.Init(1, 5, _resolver, () => clicks++);

        _cell.Init(2, 9, null);
        _cell.InitCost(2, 9, 1, null);
        _button.Click();

        Assert.Equal("5", _count.Text);
        Assert.Same(FakeResolver.Icon, _icon.Picture);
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

        _cell.SetUiReferences(null, null, null, null);
        _cell.Init(1, 7, _resolver);
        Assert.Equal("7", _count.Text);
        Assert.Same(FakeResolver.Icon, _icon.Picture);
    }
}
