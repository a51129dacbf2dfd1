/*
 * Calls InputScript.Parse directly with lines and a script name, without starting a host. One test
 * fixes the steps a good script yields, the other two the exact text of each refusal. The name
 * "s.txt" is only a label for the messages, as the lines are passed in memory.
 */
namespace Desktop.Tests;

/// <summary>
/// The input script's text: what each line becomes, and every line the host refuses before its
/// window opens, with the one line it says.
/// </summary>
public sealed class InputScriptParseTests
{
    [Fact]
    public void Steps_come_in_order_with_their_lines_and_comments_and_blank_lines_are_skipped()
    {
        var script = InputScript.Parse(
            ["# consent first", "", "  click   同意并继续  ", "wait Server_s001", "scene NewhandScene", "\tscreenshot shots/first scene.png", "frames 30", "log 合规认证 passed", "   # done", "quit"],
            "s.txt");

        // The number before the line is the frame count, 0 for other kinds. Spaces and tabs around
        // a step are dropped, while a space inside a name stays, as in "shots/first scene.png".
        Assert.Equal(
            [
                new InputStep(InputStepKind.Click, "同意并继续", 0, 3),
                new InputStep(InputStepKind.Wait, "Server_s001", 0, 4),
                new InputStep(InputStepKind.Scene, "NewhandScene", 0, 5),
                new InputStep(InputStepKind.Screenshot, "shots/first scene.png", 0, 6),
                new InputStep(InputStepKind.Frames, string.Empty, 30, 7),
                new InputStep(InputStepKind.Log, "合规认证 passed", 0, 8),
                new InputStep(InputStepKind.Quit, string.Empty, 0, 10),
            ],
            script.Steps);
        // A step's text is rebuilt from its parts, so the three spaces after click become one.
        Assert.Equal(["click 同意并继续", "frames 30", "quit"], script.Steps.Where((_, i) => i is 0 or 4 or 6).Select(step => step.ToString()));
    }

    /// <summary>
    /// Step words are case-sensitive, and a name of spaces only counts as missing. 99999999999 is
    /// beyond the int range and gets the same message as 0 or -3, not an overflow error.
    /// </summary>
    [Theory]
    [InlineData("tap Server_s001", "Input script s.txt line 2: unknown step 'tap' (steps: click, wait, scene, screenshot, frames, log, quit).")]
    [InlineData("Click Server_s001", "Input script s.txt line 2: unknown step 'Click' (steps: click, wait, scene, screenshot, frames, log, quit).")]
    [InlineData("click", "Input script s.txt line 2: click needs a name.")]
    [InlineData("scene   ", "Input script s.txt line 2: scene needs a name.")]
    [InlineData("wait", "Input script s.txt line 2: wait needs a name.")]
    [InlineData("screenshot", "Input script s.txt line 2: screenshot needs a file.")]
    [InlineData("log", "Input script s.txt line 2: log needs a text.")]
    [InlineData("frames", "Input script s.txt line 2: frames needs a whole number from 1 to 2147483647, not ''.")]
    [InlineData("frames 0", "Input script s.txt line 2: frames needs a whole number from 1 to 2147483647, not '0'.")]
    [InlineData("frames -3", "Input script s.txt line 2: frames needs a whole number from 1 to 2147483647, not '-3'.")]
    [InlineData("frames 99999999999", "Input script s.txt line 2: frames needs a whole number from 1 to 2147483647, not '99999999999'.")]
    [InlineData("quit now", "Input script s.txt line 2: quit takes nothing after it, not 'now'.")]
    public void A_bad_line_is_refused_naming_the_script_and_the_line(string line, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => InputScript.Parse(["scene Boot", line, "quit"], "s.txt"));
        // ArgumentException adds a parameter name to its Message when given one, so exact equality
        // also requires that none is passed.
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n# only a comment\n   \n")]
    public void A_script_without_steps_is_refused(string text)
    {
        // Splitting an empty string gives one empty line, so the empty case passes an empty list
        // instead to cover a script of no lines at all.
        var error = Assert.Throws<ArgumentException>(() => InputScript.Parse(text.Length == 0 ? [] : text.Split('\n'), "s.txt"));
        // No line number here, since no single line is at fault.
        Assert.Equal("Input script s.txt has no steps (steps: click, wait, scene, screenshot, frames, log, quit).", error.Message);
    }
}
