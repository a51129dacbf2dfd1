/*
 * Drives the customer card and the house list inside the real game scene and reads back what a
 * player would see. Tests set up data, let frames run, then look up objects by path for their text
 * and visibility, or count pixels in a captured image. Cards come from ShowCard, which empties the
 * counter slot first; the list is reached through the panel already in the scene. Clicks go
 * through the scene as well, so buttons and their events are tested together.
 */
using House.Domain;
using House.Presentation;
using House.Tests.Support;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace House.Tests.Presentation;

/// <summary>The customer card and the house list of the real scene, probed by text and pixels.</summary>
[Collection(RenderCollection.Name)]
public sealed class CardAndListTests(RenderHost host) : IDisposable
{
    private const string Card = HouseScene.Card;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own scene, which Dispose
    /// releases; only the host is shared.
    /// </summary>
    private readonly HouseScene _scene = new(host, ScreenData.Game);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A null text means the whole line must be hidden. Requirements and preferences share one
    /// text, each on its own row, and with just one of them known there is no empty row or stray
    /// line break.
    /// </summary>
    public static TheoryData<string, string?, string?> FactLines => new()
    {
        // revealed facts (category initial: R requirement, P preference, D dislike; lower case = hidden), requirement text, dislike text
        { "RA RB PC", "要求: A、B\n偏好: C", null },
        { "ra PC", "偏好: C", null },
        { "RA pc", "要求: A", null },
        { "ra pc DX dy DZ", null, "不喜欢: X、Z" },
        { "ra dx", null, null },
    };

    [Theory]
    [MemberData(nameof(FactLines))]
    public void The_card_joins_what_is_known_and_hides_a_line_with_nothing_known(string facts, string? requirements, string? dislikes)
    {
        var customer = Make.Customer(3000, Personality.爽快型, facts.Split(' ').Select(Fact).ToArray());
        var card = ShowCard(customer, null);

        // Visibility is checked before the text, as a hidden line's text is of no interest.
        Assert.Equal(requirements is not null, _scene.Shown(Card + "/Requirements"));
        if (requirements is not null)
        {
            Assert.Equal(requirements, _scene.TextOf(Card + "/Requirements"));
        }

        Assert.Equal(dislikes is not null, _scene.Shown(Card + "/Dislikes"));
        if (dislikes is not null)
        {
            Assert.Equal(dislikes, _scene.TextOf(Card + "/Dislikes"));
        }

        Assert.Equal("耐心: 2/2", _scene.TextOf(Card + "/Patience"));
        Assert.Same(customer, card.CustomerData);
    }

    /// <summary>
    /// The text rounds but the colour does not: 79.6 reads 80% yet is coloured medium, and 49.9
    /// reads 50% yet is coloured bad. Colouring by the rounded number would fail these two rows.
    /// </summary>
    [Theory]
    [InlineData(79.6f, "匹配度 80%", "medium")]
    [InlineData(80f, "匹配度 80%", "good")]
    [InlineData(49.9f, "匹配度 50%", "bad")]
    [InlineData(50f, "匹配度 50%", "medium")]
    public void The_match_score_is_written_without_decimals_and_coloured_by_the_exact_score(float score, string text, string colour)
    {
        ShowCard(Make.Customer(3000), score);

        Assert.Equal(text, _scene.TextOf(Card + "/MatchScore"));
        var rect = _scene.Screen(Card + "/MatchScore");
        var pixels = _scene.Capture();
        // The three colour tests cannot overlap: good needs little red, while medium and bad need
        // strong red and differ in green, 121 to 174 against below 60. A pixel thus counts for one
        // class at most.
        var counts = new Dictionary<string, int>
        {
            ["good"] = pixels.Count((int)rect.X, (int)rect.Y, (int)(rect.X + rect.Width), (int)(rect.Y + rect.Height), p => p.R < 60 && p.G > 200 && p.B < 60),
            ["medium"] = pixels.Count((int)rect.X, (int)rect.Y, (int)(rect.X + rect.Width), (int)(rect.Y + rect.Height), p => p.R > 200 && p.G is > 120 and < 175 && p.B < 60),
            ["bad"] = pixels.Count((int)rect.X, (int)rect.Y, (int)(rect.X + rect.Width), (int)(rect.Y + rect.Height), p => p.R > 200 && p.G < 60 && p.B < 60),
        };
        // More than 60 pixels proves that glyphs were drawn in the colour; fewer than 10 for the
        // other classes leaves room for a few stray pixels.
        Assert.True(counts[colour] > 60, $"{colour} glyph pixels: {string.Join(", ", counts)}");
        Assert.All(counts.Where(c => c.Key != colour), c => Assert.True(c.Value < 10, $"{c.Key} pixels: {c.Value}"));
    }

    [Fact]
    public void A_served_customer_has_no_scrutiny_or_chat_and_one_with_everything_known_has_no_chat()
    {
        var served = Make.Customer(3000);
        served.IsServed = true;
        ShowCard(served, null);
        Assert.False(_scene.Shown(Card + "/Buttons/Scrutinize") || _scene.Shown(Card + "/Buttons/Chat"));
        Assert.True(_scene.Shown(Card + "/Served"));

        var known = Make.Customer(3000, Personality.挑剔型, Fact("RA"));
        // With the only tag revealed too, nothing is left to ask in chat. The personality is still
        // unknown, so the scrutiny button stays.
        known.IsNameRevealed = known.IsBudgetRevealed = true;
        ShowCard(known, null);
        Assert.True(_scene.Shown(Card + "/Buttons/Scrutinize"));
        Assert.False(_scene.Shown(Card + "/Buttons/Chat"));
        Assert.False(_scene.Shown(Card + "/Served"));
        Assert.Equal("预算: 0-3000元", _scene.TextOf(Card + "/Budget"));
    }

    [Fact]
    public void The_list_leaves_rented_listings_out_shows_no_scores_without_a_customer_and_folds()
    {
        var list = _scene.Get<HouseListPanel>("HouseList");
        var rented = Make.House(2000, "近地铁");
        rented.IsRented = true;
        var bare = Make.House(2600);
        // The null customer means there is nobody to score against, so score texts are empty. The
        // house without tags gets a placeholder instead of an empty line.
        list.RefreshList([Make.House(1800, "近地铁", "朝南"), rented, bare], null);
        _scene.Frame();

        var cards = _scene.HouseCards;
        Assert.Equal([1800, 2600], cards.Select(c => c.HouseData!.Price));
        Assert.Equal(["", ""], cards.Select(c => Text(c, "MatchScore")));
        Assert.Equal(["近地铁 · 朝南", "暂无标签"], cards.Select(c => Text(c, "Tags")));
        var viewed = new List<HouseData>();
        list.OnViewingRequested += viewed.Add;
        // With no customer present the click must not raise the viewing event.
        _scene.Click(cards[0].ViewButton!);
        Assert.Empty(viewed);

        var customer = Make.Customer(3000, Personality.爽快型, Fact("RA"));
        list.RefreshList([bare], customer);
        _scene.Frame();
        // The price is within budget for 20, and the missed requirement A takes 15.
        Assert.Equal(["匹配度 5%"], _scene.HouseCards.Select(c => Text(c, "MatchScore")));
        customer.BudgetMax = 100; // would score 0 now, but a served customer's scores stay as they are
        customer.IsServed = true;
        list.RefreshMatchScores(customer);
        Assert.Equal("匹配度 5%", Text(_scene.HouseCards[0], "MatchScore"));
        // A served customer blocks viewing just as a missing one does; the handler added above
        // still listens, so the empty list proves that no event came.
        _scene.Click(_scene.HouseCards[0].ViewButton!);
        Assert.Empty(viewed);

        Assert.Equal("收起房源", _scene.TextOf("HouseList/Toggle/Label"));
        // The label names what the next click will do, so it changes together with the panel's
        // visibility, and a second click must restore both.
        _scene.Click("HouseList/Toggle");
        Assert.Equal("展开房源", _scene.TextOf("HouseList/Toggle/Label"));
        Assert.False(_scene.Shown("HouseList/PanelRoot"));
        _scene.Click("HouseList/Toggle");
        Assert.Equal("收起房源", _scene.TextOf("HouseList/Toggle/Label"));
        Assert.True(_scene.Shown("HouseList/PanelRoot"));
    }

    private static string Text(HouseCardWidget card, string child) => card.SceneObject.FindChild(child)!.GetComponent<Text>()!.text;

    /// <summary>"RA" is a revealed requirement A, "pc" a hidden preference C, "DX" a revealed dislike X.</summary>
    private static CustomerTag Fact(string code)
    {
        // Any letter other than R and P counts as a dislike, so a typing error in a code does not
        // fail here.
        var category = char.ToUpperInvariant(code[0]) switch
        {
            'R' => TagCategory.硬需求,
            'P' => TagCategory.偏好,
            _ => TagCategory.不喜欢,
        };
        // The case of the first letter alone decides whether the fact is revealed, and the content
        // is raised to upper case: "dy" becomes a hidden dislike Y.
        return Make.Fact(code[1..].ToUpperInvariant(), category, revealed: char.IsUpper(code[0]));
    }

    /// <summary>A card from the scene's template at the counter, set up with a customer.</summary>
    private CustomerCardWidget ShowCard(CustomerData customer, float? score)
    {
        // Works on a copied list, because destroying children may change the collection being
        // walked.
        foreach (var old in _scene.Find("Counter/CardSlot").Children.ToList())
        {
            Platform.Engine.SceneObject.Destroy(old);
        }

        // Lets the removal take effect before the new card arrives. Paths find cards by name, so a
        // leftover card could answer for the new one when a test shows two in a row.
        _scene.Frame();
        var template = Platform.Engine.BuiltIn.BuiltInResources.LoadTemplate("HouseUI/CustomerCard")!;
        var card = template.Instantiate(_scene.Find("Counter/CardSlot")).GetComponent<CustomerCardWidget>()!;
        card.Setup(customer, score);
        // Gives the scene a frame to lay out and draw the new content before tests read positions
        // or pixels.
        _scene.Frame();
        return card;
    }
}
