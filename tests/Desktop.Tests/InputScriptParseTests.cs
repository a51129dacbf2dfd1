/*
 * Hands short in-memory scripts to InputScript.Parse and compares the steps, or the message of the
 * ArgumentException, with exact expectations. The first two tests cover accepted text: one
 * compares whole steps, the other the kinds, the points and the text each step prints. The last
 * two cover refusals: a bad line between good ones, and a script that yields no step. The lines
 * are passed in directly, and "s.txt" is the name the messages carry.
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

        // Only frames fills the number, 30 here, and it leaves the text empty; quit has neither.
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
        // Indexes 0, 4 and 6 are a step with text, one with a number and one with neither. The
        // three spaces after click print as one.
        Assert.Equal(["click 同意并继续", "frames 30", "quit"], script.Steps.Where((_, i) => i is 0 or 4 or 6).Select(step => step.ToString()));
    }

    [Fact]
    public void Taps_and_drags_keep_their_window_points_and_try_its_name()
    {
        // The drag line mixes double spaces, a tab and a trailing space, so its numbers must split
        // on any run of them.
        var script = InputScript.Parse(["tap 120 300.5", "drag  270 800\t270  200 ", "try 重新登录", "tap 0 0"], "s.txt");

        Assert.Equal(["tap 120 300.5", "drag 270 800 270 200", "try 重新登录", "tap 0 0"], script.Steps.Select(step => step.ToString()));
        // Points are a flat list of X and Y: two values for a tap, four for a drag, none for try.
        // Zero is the lowest coordinate accepted.
        Assert.Equal([[120f, 300.5f], [270f, 800f, 270f, 200f], [], [0f, 0f]], script.Steps.Select(step => step.Points.ToArray()));
        Assert.Equal([InputStepKind.Tap, InputStepKind.Drag, InputStepKind.Try, InputStepKind.Tap], script.Steps.Select(step => step.Kind));
    }

    /// <summary>
    /// Step names are case-sensitive, so "Click" is unknown. Coordinates take a decimal point
    /// (300.5 passes above) but no comma, exponent or minus sign. 99999999999 is past the largest
    /// int and gets the same message as 0.
    /// </summary>
    [Theory]
    [InlineData("press Server_s001", "Input script s.txt line 2: unknown step 'press' (steps: click, try, wait, tap, drag, scene, screenshot, frames, log, quit).")]
    [InlineData("Click Server_s001", "Input script s.txt line 2: unknown step 'Click' (steps: click, try, wait, tap, drag, scene, screenshot, frames, log, quit).")]
    [InlineData("click", "Input script s.txt line 2: click needs a name.")]
    [InlineData("try", "Input script s.txt line 2: try needs a name.")]
    [InlineData("tap Server_s001", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not 'Server_s001'.")]
    [InlineData("tap 120", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not '120'.")]
    [InlineData("tap 120 300 4", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not '120 300 4'.")]
    [InlineData("tap -5 300", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not '-5 300'.")]
    [InlineData("tap 1e3 300", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not '1e3 300'.")]
    [InlineData("tap 12,5 300", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not '12,5 300'.")]
    [InlineData("tap", "Input script s.txt line 2: tap needs a window point X Y (two numbers from 0, in pixels), not ''.")]
    [InlineData("drag 270 800 270", "Input script s.txt line 2: drag needs a window point to press and one to release, X1 Y1 X2 Y2 (four numbers from 0, in pixels), not '270 800 270'.")]
    [InlineData("drag 270 800 to 200", "Input script s.txt line 2: drag needs a window point to press and one to release, X1 Y1 X2 Y2 (four numbers from 0, in pixels), not '270 800 to 200'.")]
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
        // The whole message must match, so giving the exception a parameter name, which .NET
        // appends to Message, would break this.
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n# only a comment\n   \n")]
    public void A_script_without_steps_is_refused(string text)
    {
        // Splitting an empty string gives one empty line, so the no-lines case needs its own empty
        // array. The other text splits into four lines, none of them a step.
        var error = Assert.Throws<ArgumentException>(() => InputScript.Parse(text.Length == 0 ? [] : text.Split('\n'), "s.txt"));
        Assert.Equal("Input script s.txt has no steps (steps: click, try, wait, tap, drag, scene, screenshot, frames, log, quit).", error.Message);
    }
}
