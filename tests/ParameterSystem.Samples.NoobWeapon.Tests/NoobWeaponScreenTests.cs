/*
 * Opens the NoobWeapon scene, clicks its buttons at their centres and compares the texts it then
 * shows. Open sets the culture and builds the scene, Press turns a button name into a path, and
 * Lines and FinalLines read the results in the order of Sections. The tests share the render
 * window and change the thread's current culture, which Dispose puts back after each test.
 */
using System.Globalization;
using TestSupport;

namespace ParameterSystem.Samples.NoobWeapon.Tests;

/// <summary>The shipped stat demonstration scene, played with clicks on its labelled buttons.</summary>
[Collection(RenderCollection.Name)]
public sealed class NoobWeaponScreenTests(RenderHost host) : IDisposable
{
    /// <summary>
    /// The order fixes the order of the expected arrays, and each name is both a scene object and
    /// the prefix of its buttons' names.
    /// </summary>
    private static readonly string[] Sections = ["Attack", "CritRate", "CritDamage"];

    /// <summary>
    /// Taken when the test instance is built, before Open replaces the culture, so Dispose has the
    /// earlier value to restore.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Fact]
    public void The_screen_starts_reset()
    {
        var screen = Open();

        Assert.Equal(
            ["Base: 100.0", "Final: 100.0", "Base: 5.00%", "Final: 5.00%", "Base: 150.0", "Final: 150.0"],
            Lines(screen));
    }

    [Fact]
    public void Every_label_the_player_reads_is_Chinese_but_the_Base_and_Final_lines_and_each_fits_its_rectangle()
    {
        var screen = Open();
        screen.Screenshot("noob-weapon.png");

        var texts = screen.Root.GetComponentsInChildren<Platform.Engine.UI.Widgets.Text>().Where(t => t.text.Length > 0).ToList();
        var lines = texts.Where(t => t.text.StartsWith("Base: ", StringComparison.Ordinal) || t.text.StartsWith("Final: ", StringComparison.Ordinal)).ToList();
        // Three sections with a Base and a Final line each make six.
        Assert.Equal(6, lines.Count);
        // Being Chinese is judged only by the absence of ASCII letters, so digits and signs pass.
        Assert.All(texts.Except(lines), t => Assert.False(t.text.Any(char.IsAsciiLetter), $"'{t.text}' is not Chinese"));
        Assert.Contains(texts, t => t.text == "新手武器");

        var drawn = host.Window.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == Platform.Engine.UI.Rendering.DrawKind.Text).ToList();
        // Equal counts tie each non-empty text to one draw command, so a text that was not drawn
        // cannot slip past the size check below.
        Assert.Equal(texts.Count, drawn.Count);
        Assert.All(drawn, c => Assert.True(
            c.Text!.Width <= c.Rect.Width + 0.5f && c.Text.Height <= c.Rect.Height + 0.5f,
            $"'{c.Text.Plain}' takes {c.Text.Width:F0} x {c.Text.Height:F0} in {c.Rect.Width:F0} x {c.Rect.Height:F0}"));
    }

    /// <summary>
    /// The attack rows add flat bonuses first, then the summed percentages: (100 + 20 + 5 + 5) x
    /// 1.3 = 169, where the second sword adds nothing while sharpening and buffs stack. Removing
    /// sharpening takes both stacks away: 120 x 1.3 = 156. The critical damage rows multiply step
    /// by step instead: 150 x 1.15 x 1.2 x 1.2 = 248.4, and removing the scroll drops both of its
    /// factors, leaving 172.5. The ring gives its 3 points once, however often it is pressed.
    /// </summary>
    [Theory]
    [InlineData("Attack/Final", "Final: 169.0", "AttackAddSword AttackAddSword AttackAddSharpen AttackAddSharpen AttackAddBuffPct AttackAddBuffPct AttackAddBuffPct")]
    [InlineData("Attack/Final", "Final: 156.0", "AttackAddSword AttackAddSharpen AttackAddSharpen AttackAddBuffPct AttackAddBuffPct AttackAddBuffPct AttackRemoveSharpen")]
    [InlineData("Attack/Final", "Final: 130.0", "AttackAddSword AttackAddSharpen AttackAddSharpen AttackAddBuffPct AttackAddBuffPct AttackRemoveBuffAllStats")]
    [InlineData("Attack/Final", "Final: 110.0", "AttackAddSword AttackAddSharpen AttackAddSharpen AttackRemoveSword")]
    [InlineData("CritDamage/Final", "Final: 248.4", "CritDamageAddGem CritDamageAddScroll CritDamageAddScroll")]
    [InlineData("CritDamage/Final", "Final: 172.5", "CritDamageAddGem CritDamageAddScroll CritDamageAddScroll CritDamageRemoveScroll")]
    [InlineData("CritDamage/Final", "Final: 180.0", "CritDamageAddGem CritDamageAddScroll CritDamageRemoveGem")]
    [InlineData("CritRate/Final", "Final: 8.00%", "CritRateAddRing CritRateAddRing")]
    [InlineData("CritRate/Final", "Final: 5.00%", "CritRateAddRing CritRateRemoveRing")]
    public void Modifier_buttons_give_the_final_values(string line, string expected, string clicks)
    {
        var screen = Open();

        foreach (var button in clicks.Split(' '))
        {
            Press(screen, button);
        }

        Assert.Equal(expected, screen.TextOf(line));
    }

    /// <summary>
    /// The press counts sit around the limits. Attack falls from 100 to 0 in ten presses and the
    /// eleventh changes nothing; critical damage reaches 0 from 150 in fifteen, critical rate from
    /// 5 in five. Upwards, critical rate needs 95 presses to reach 100 %, so 96 and 97 both go past
    /// it.
    /// </summary>
    [Theory]
    [InlineData("AttackBaseMinus10", 9, "Attack/Base", "Base: 10.0")]
    [InlineData("AttackBaseMinus10", 10, "Attack/Base", "Base: 0.0")]
    [InlineData("AttackBaseMinus10", 11, "Attack/Base", "Base: 0.0")]
    [InlineData("CritDamageBaseMinus10", 16, "CritDamage/Base", "Base: 0.0")]
    [InlineData("CritRateBaseMinus1", 6, "CritRate/Base", "Base: 0.00%")]
    [InlineData("CritRateBasePlus1", 96, "CritRate/Base", "Base: 100.00%")]
    [InlineData("CritRateBasePlus1", 97, "CritRate/Base", "Base: 100.00%")]
    [InlineData("AttackBasePlus10", 2, "Attack/Base", "Base: 120.0")]
    public void Base_values_stay_within_their_bounds(string button, int presses, string line, string expected)
    {
        var screen = Open();

        for (var i = 0; i < presses; i++)
        {
            Press(screen, button);
        }

        Assert.Equal(expected, screen.TextOf(line));
    }

    [Fact]
    public void Clearing_temporary_modifiers_keeps_the_permanent_ones_and_reset_removes_all()
    {
        var screen = Open();
        foreach (var button in new[] { "AttackAddSword", "AttackAddSharpen", "AttackAddBuffPct", "CritRateAddRing", "CritDamageAddGem", "CritDamageAddScroll" })
        {
            Press(screen, button);
        }

        // Attack is (100 + 20 + 5) x 1.1 = 137.5 and critical damage 150 x 1.15 x 1.2 = 207.
        Assert.Equal(["Final: 137.5", "Final: 8.00%", "Final: 207.0"], FinalLines(screen));
        screen.Screenshot("noob-weapon-modifiers.png");

        screen.ClickCentre("Footer/ClearTemporary");
        // Only the attack buff and the scroll are temporary: without them 125 and 172.5 remain,
        // and the ring's 8 % is untouched.
        Assert.Equal(["Final: 125.0", "Final: 8.00%", "Final: 172.5"], FinalLines(screen));

        // Moves a base value off its start, so the reset has to restore bases as well as remove
        // modifiers.
        Press(screen, "AttackBasePlus10");
        screen.ClickCentre("Footer/ResetDemo");
        Assert.Equal(
            ["Base: 100.0", "Final: 100.0", "Base: 5.00%", "Final: 5.00%", "Base: 150.0", "Final: 150.0"],
            Lines(screen));
    }

    [Fact]
    public void Numbers_follow_the_current_culture()
    {
        var screen = Open(CultureInfo.GetCultureInfo("de-DE"));

        Press(screen, "CritDamageAddGem");

        Assert.Equal(["Final: 100,0", "Final: 5,00%", "Final: 172,5"], FinalLines(screen));
    }

    private RenderedScene Open(CultureInfo? culture = null)
    {
        // Set before the scene is built, so that the texts it writes on opening already use this
        // culture.
        CultureInfo.CurrentCulture = culture ?? CultureInfo.InvariantCulture;
        return new RenderedScene(host, "NoobWeapon");
    }

    /// <summary>Clicks a button of a parameter's section, named as its field without "_btn".</summary>
    private static void Press(RenderedScene screen, string button)
    {
        // The section is the longest name that begins the button's name: "CritRateAddRing" gives
        // "CritRate/Buttons/CritRateAddRing". A button that matches no section gets a null prefix
        // and so a wrong path.
        var section = Sections.Where(button.StartsWith).MaxBy(s => s.Length)!;
        screen.ClickCentre($"{section}/Buttons/{button}");
    }

    private static string[] Lines(RenderedScene screen) =>
        Sections.SelectMany(s => new[] { screen.TextOf(s + "/Base"), screen.TextOf(s + "/Final") }).ToArray();

    private static string[] FinalLines(RenderedScene screen) =>
        Sections.Select(s => screen.TextOf(s + "/Final")).ToArray();
}
