using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using TestSupport;
using ZOR.Application;
using ZOR.Presentation;

namespace ZOR.Tests.Presentation;

/// <summary>The built-in puzzle scene in the shared offscreen window, with the puzzle's own taps and readings.</summary>
public sealed class PuzzleScreen
{
    public PuzzleScreen(RenderHost host)
    {
        CharPuzzleConfig.Reload();
        Scene = new RenderedScene(host, "CharPuzzle");
        View = Scene.Get<CharPuzzleView>("Puzzle");
    }

    public RenderedScene Scene { get; }

    public CharPuzzleView View { get; }

    public string Title => Scene.TextOf("Title");

    public string Hint => Scene.TextOf("Hint");

    public string Progress => Scene.TextOf("Progress");

    public float FeedbackOpacity => Scene.Get<CanvasGroup>("StrokeArea/WrongFeedback").alpha;

    /// <summary>The stroke views on screen, in stroke order.</summary>
    public IReadOnlyList<StrokeView> Strokes =>
        Scene.Find("StrokeArea/Strokes").Children.Where(c => c.IsAlive).Select(c => c.GetComponent<StrokeView>()!).ToList();

    /// <summary>The found-answer entries shown, in order (active ones only).</summary>
    public IReadOnlyList<string> Found =>
        Scene.Find("FoundAnswers").Children.Where(c => c.IsAlive && c.ActiveSelf).Select(c => c.GetComponent<Text>()!.text).ToList();

    /// <summary>The window pixel of a point of the character, (0, 0) its upper-left and (1, 1) its lower-right.</summary>
    public (float X, float Y) StrokePoint(double u, double v)
    {
        var area = Scene.ScreenRect("StrokeArea/Strokes");
        return ((float)(area.X + (u * area.Width)), (float)(area.Y + (v * area.Height)));
    }

    /// <summary>A tap on the character at a point in its own coordinates.</summary>
    public void TapStroke(double u, double v)
    {
        var (x, y) = StrokePoint(u, v);
        Scene.Click(x, y);
    }

    public void Submit() => Scene.ClickCentre("SubmitButton");

    public void Clear() => Scene.ClickCentre("ClearButton");

    public void Frame() => Scene.Frame();

    public void Wait(float seconds) => Scene.Wait(seconds);

    public void Screenshot(string name) => Scene.Screenshot(name);

    public Pixels Capture() => Scene.Capture();

    public SceneObject Find(string path) => Scene.Find(path);
}
