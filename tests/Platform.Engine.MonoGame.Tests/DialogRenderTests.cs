
/*
 * Draws a dialog box with a two-colour title through the shared RenderHost and counts dark and red
 * pixels in the captured frame to prove that the text and its colour tag were rendered.
 */
namespace Platform.Engine.MonoGame.Tests;

[Collection(RenderCollection.Name)]
public sealed class DialogRenderTests(RenderHost host)
{
    [Fact]
    public void Dialog_draws_chinese_text_and_a_coloured_run()
    {
        var canvas = UiBuild.Canvas();
        var dialog = UiBuild.Box(canvas, "Dialog", 40, 300, 460, 300);
        UiBuild.Fill(dialog, new ColorRgba(0.96f, 0.94f, 0.89f));
        var title = UiBuild.Box(dialog, "Title", 20, 20, 420, 60);
        var text = UiBuild.Label(title, "网络连接失败 <color=red>请重试</color>", 40, ColorRgba.Black);
        host.Show(canvas);

        var pixels = host.Capture();
        Assert.Equal((0, 0, 0), pixels.At(10, 10));
        // This point is in the dialog's lower left corner, clear of the title; the fill works out
        // at about (245, 240, 227).
        var background = pixels.At(50, 590);
        Assert.True(background.R > 230 && background.G > 225 && background.B > 210, $"dialog colour {background}");

        // The plain part (six ideographs, 40 px each) is dark; the tagged run after it is red.
        var dark = pixels.Count(60, 320, 300, 380, p => p.R < 80 && p.G < 80 && p.B < 80);
        // The title starts at x 40 + 20 = 60, so six characters of 40 px end at 300, where this
        // count begins.
        var red = pixels.Count(300, 320, 460, 380, p => p.R > 180 && p.G < 90 && p.B < 90);
        var redInPlain = pixels.Count(60, 320, 280, 380, p => p.R > 180 && p.G < 90 && p.B < 90);
        Assert.True(dark > 400, $"dark pixels {dark}");
        Assert.True(red > 200, $"red pixels {red}");
        Assert.Equal(0, redInPlain);
        Assert.InRange(text.PreferredHeight, 45, 65);
    }
}
