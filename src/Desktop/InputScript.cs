using System.Globalization;

namespace Desktop;

/// <summary>
/// A script of player input for runs with no one at the window: one step a line, run in order,
/// each waiting for its condition. Blank lines and lines starting with '#' are skipped. Steps:
/// "click NAME", "try NAME" (click it when it can be clicked now, else go on), "wait NAME" (until
/// that button could be clicked), "tap X Y" and "drag X1 Y1 X2 Y2" (at window pixels), "scene
/// NAME", "screenshot FILE", "frames N", "log TEXT" and "quit".
/// </summary>
internal sealed class InputScript
{
    /// <summary>Far beyond any hand-written script; a bigger file is a wrong file.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly string StepNames = "click, try, wait, tap, drag, scene, screenshot, frames, log, quit";

    private InputScript(IReadOnlyList<InputStep> steps) => Steps = steps;

    public IReadOnlyList<InputStep> Steps { get; }

    /// <summary>Reads and parses a script file; a file that cannot be read or parsed throws with one line saying why.</summary>
    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] lines;
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length > MaxFileBytes)
            {
                throw new ArgumentException($"The input script {path} is larger than {MaxFileBytes} bytes.");
            }

            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"The input script {path} cannot be read: {ex.Message}", ex);
        }

        return Parse(lines, path);
    }

    /// <summary>Parses the lines of a script; <paramref name="source"/> names it in the errors.</summary>
    public static InputScript Parse(IReadOnlyList<string> lines, string source)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var steps = new List<InputStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var space = line.IndexOfAny([' ', '\t']);
            var verb = space < 0 ? line : line[..space];
            var argument = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            string Problem(string what) => $"Input script {source} line {i + 1}: {what}";
            var kind = verb switch
            {
                "click" => InputStepKind.Click,
                "try" => InputStepKind.Try,
                "wait" => InputStepKind.Wait,
                "tap" => InputStepKind.Tap,
                "drag" => InputStepKind.Drag,
                "scene" => InputStepKind.Scene,
                "screenshot" => InputStepKind.Screenshot,
                "frames" => InputStepKind.Frames,
                "log" => InputStepKind.Log,
                "quit" => InputStepKind.Quit,
                _ => throw new ArgumentException(Problem($"unknown step '{verb}' (steps: {StepNames}).")),
            };
            var frames = 0;
            IReadOnlyList<float> points = [];
            switch (kind)
            {
                case InputStepKind.Tap or InputStepKind.Drag:
                    var count = kind == InputStepKind.Tap ? 2 : 4;
                    points = Coordinates(argument, count)
                        ?? throw new ArgumentException(Problem(kind == InputStepKind.Tap
                            ? $"tap needs a window point X Y (two numbers from 0, in pixels), not '{argument}'."
                            : $"drag needs a window point to press and one to release, X1 Y1 X2 Y2 (four numbers from 0, in pixels), not '{argument}'."));
                    argument = string.Join(' ', points.Select(p => p.ToString(CultureInfo.InvariantCulture)));
                    break;
                case InputStepKind.Quit when argument.Length > 0:
                    throw new ArgumentException(Problem($"quit takes nothing after it, not '{argument}'."));
                case InputStepKind.Frames:
                    if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        throw new ArgumentException(Problem($"frames needs a whole number from 1 to {int.MaxValue}, not '{argument}'."));
                    }

                    argument = string.Empty;
                    break;
                case InputStepKind.Click or InputStepKind.Try or InputStepKind.Wait or InputStepKind.Scene or InputStepKind.Screenshot or InputStepKind.Log when argument.Length == 0:
                    throw new ArgumentException(Problem($"{verb} needs {(kind == InputStepKind.Screenshot ? "a file" : kind == InputStepKind.Log ? "a text" : "a name")}."));
            }

            steps.Add(new InputStep(kind, argument, frames, i + 1) { Points = points });
        }

        return steps.Count == 0
            ? throw new ArgumentException($"Input script {source} has no steps (steps: {StepNames}).")
            : new InputScript(steps);
    }

    /// <summary>Exactly <paramref name="count"/> finite numbers from 0, separated by blanks; none when the text is not that.</summary>
    private static float[]? Coordinates(string text, int count)
    {
        var parts = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
        {
            return null;
        }

        var numbers = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return null;
            }
        }

        return numbers;
    }
}
