/*
 * Drives a RedDotService through its public calls: rules and parent links are registered by key, a
 * recalculation runs, and the result is read through GetState and through bound views. Each view
 * writes its name into the shared _log, so the log shows who was told and in which order. xUnit
 * builds a new instance for each test, so service and log start empty. Binding already calls the
 * view once, which is why tests clear the log or count one call more.
 */
using Game.RedDot.Application;

namespace Game.RedDot.Tests;

public class RedDotServiceTests
{
    private readonly List<string> _log = new();
    private readonly RedDotService _service = new();

    [Fact]
    public void Leaf_turning_true_lights_every_ancestor_but_not_keys_below()
    {
        var leafRule = new SwitchRule();
        _service.RegisterRule("Leaf", leafRule);
        _service.RegisterParent("Root", "Mid");
        _service.RegisterParent("Mid", "Leaf");
        // Below is a child of Leaf without a rule, so Leaf can turn true only through its own
        // rule, although it has a child.
        _service.RegisterParent("Leaf", "Below");
        var views = new[] { "Root", "Mid", "Leaf", "Below" }.ToDictionary(k => k, k => Bound(k));
        // Four binds have left four names in the log; without this the order check below would see
        // them too.
        _log.Clear();

        leafRule.On = true;
        _service.Recalculate("Leaf");

        Assert.Equal(["Leaf", "Mid", "Root"], _log);
        Assert.All(new[] { "Root", "Mid", "Leaf" }, k => Assert.True(views[k].Visible));
        Assert.All(new[] { "Root", "Mid", "Leaf" }, k => Assert.True(_service.GetState(k)));
        Assert.False(_service.GetState("Below"));
        // This one call came from the bind: a recalculation climbs to the parents and tells no key
        // underneath.
        Assert.Equal(1, views["Below"].Calls);
    }

    [Fact]
    public void Parent_follows_its_children_and_rechecks_all_of_them()
    {
        var first = new SwitchRule(true);
        var second = new SwitchRule(false);
        _service.RegisterRule("A", first);
        _service.RegisterRule("B", second);
        _service.RegisterParent("P", "A");
        _service.RegisterParent("P", "B");

        _service.Recalculate("P");
        Assert.True(_service.GetState("P"));
        // Only P was recalculated, yet B's rule ran once, even though A alone is enough to make P
        // true.
        Assert.Equal(1, second.Evaluations);

        first.On = false;
        _service.Recalculate("A");
        Assert.False(_service.GetState("P"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void Key_without_children_shows_its_own_rule(bool hasRule, bool ruleOn, bool expected)
    {
        // Without a rule the key is unknown to the service when it is recalculated, and it has to
        // read false.
        if (hasRule)
        {
            _service.RegisterRule("K", new SwitchRule(ruleOn));
        }

        _service.Recalculate("K");
        Assert.Equal(expected, _service.GetState("K"));
    }

    [Fact]
    public void Rule_replaced_by_null_reads_false()
    {
        _service.RegisterRule("K", new SwitchRule(true));
        _service.Recalculate("K");
        // With the rule gone there is nothing to evaluate, so the next recalculation replaces the
        // stored true with false.
        _service.RegisterRule("K", null);
        _service.Recalculate("K");
        Assert.False(_service.GetState("K"));
    }

    [Fact]
    public void Diamond_notifies_the_shared_ancestor_once_per_path()
    {
        _service.RegisterRule("C", new SwitchRule(true));
        _service.RegisterParent("P1", "C");
        // The same link a second time must add nothing: P1 still appears only once in the log
        // below.
        _service.RegisterParent("P1", "C");
        _service.RegisterParent("P2", "C");
        _service.RegisterParent("R", "P1");
        _service.RegisterParent("R", "P2");
        var views = new[] { "C", "P1", "P2", "R" }.ToDictionary(k => k, k => Bound(k));
        _log.Clear();

        _service.Recalculate("C");

        // The walk is depth first, finishing C, P1, R before it takes C's second parent P2 and
        // reaches R again. R is therefore told twice.
        Assert.Equal(["C", "P1", "R", "P2", "R"], _log);
        Assert.True(views["R"].Visible);
    }

    [Fact]
    public void Bind_shows_the_current_state_without_evaluating()
    {
        var rule = new SwitchRule(true);
        _service.RegisterRule("K", rule);
        // Bound before any recalculation, so the view gets the stored false although the rule is
        // already on.
        var early = Bound("K");
        Assert.False(early.Visible);

        _service.Recalculate("K");
        var late = Bound("K");
        Assert.True(late.Visible);
        // The single evaluation belongs to Recalculate; neither bind asked the rule.
        Assert.Equal(1, rule.Evaluations);

        rule.On = false;
        // Registering a rule leaves the stored state alone, so the view stays lit until someone
        // recalculates.
        _service.RegisterRule("K", rule);
        Assert.True(late.Visible);
    }

    [Fact]
    public void RecalculateAll_tells_every_view_even_when_nothing_changed()
    {
        _service.RegisterRule("A", new SwitchRule(true));
        _service.RegisterParent("P", "A");
        var a = Bound("A");
        var p = Bound("P");
        var idle = Bound("Idle");

        _service.RecalculateAll();
        _service.RecalculateAll();

        Assert.True(p.Visible);
        Assert.True(a.Visible);
        // One call from the bind and one from each of the two recalculations, for a key that has
        // neither rule nor link.
        Assert.Equal(3, idle.Calls);
        Assert.False(idle.Visible);
    }

    [Fact]
    public void Unbind_removes_a_view_from_every_key_and_UnbindByKey_only_that_key()
    {
        var shared = new RecordingView("shared", _log);
        _service.Bind("A", shared);
        _service.Bind("B", shared);
        var other = Bound("B");
        var third = Bound("C");
        // A null view is accepted by Bind and Unbind alike and must not disturb the views already
        // bound.
        _service.Bind("A", null);
        _service.Unbind(null);

        _service.Unbind(shared);
        _service.UnbindByKey("C");
        _log.Clear();
        _service.RecalculateAll();

        // Only the view named B is left: shared is gone from both of its keys, and C lost its view
        // by key.
        Assert.Equal(["B"], _log);
        Assert.Equal(1, third.Calls);
        Assert.Equal(2, other.Calls);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_unknown_keys_read_false()
    {
        _service.RegisterRule("Mail", new SwitchRule(true));
        _service.Recalculate("Mail");

        Assert.True(_service.GetState("Mail"));
        Assert.False(_service.GetState("mail"));
        Assert.False(_service.GetState("Never"));
    }

    [Theory]
    [InlineData("A>A")]
    [InlineData("A>B,B>A")]
    [InlineData("A>B,B>C,C>A")]
    [InlineData("R>P1,R>P2,P1>C,P2>C,C>R")]
    public void Link_that_would_make_a_cycle_is_refused(string links)
    {
        // Each pair reads parent>child. The pairs before the last build a valid graph and the last
        // one closes the loop; "A>A" has nothing to build first.
        var pairs = links.Split(',').Select(l => l.Split('>')).ToList();
        foreach (var pair in pairs.SkipLast(1))
        {
            _service.RegisterParent(pair[0], pair[1]);
        }

        var last = pairs[^1];
        Assert.Throws<ArgumentException>(() => _service.RegisterParent(last[0], last[1]));

        // The refused link must leave the graph usable: a full recalculation still has to finish
        // and light the key.
        _service.RegisterRule(last[1], new SwitchRule(true));
        _service.RecalculateAll();
        Assert.True(_service.GetState(last[1]));
    }

    /// <summary>
    /// The returned view already has one call and one log entry from its bind.
    /// </summary>
    private RecordingView Bound(string key)
    {
        var view = new RecordingView(key, _log);
        _service.Bind(key, view);
        return view;
    }
}
