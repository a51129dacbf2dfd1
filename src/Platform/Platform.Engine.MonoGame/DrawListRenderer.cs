/*
 * Replays a draw list through one sprite batch, in list order, so later commands paint over
 * earlier ones. Draw picks a path per command: quads and sliced sprites both end in DrawNine, text
 * goes glyph run by glyph run to the font, and sprites get their texture from a cache filled on
 * first use. Shapes are white textures tinted by the command's colour. A clip command splits the
 * batch, because the scissor rectangle is device state shared by all sprites submitted together.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Platform.Engine.Logging;
using Platform.Engine.UI;
using Platform.Engine.UI.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Platform.Engine.MonoGame;

/// <summary>Draws an engine draw list with a sprite batch: quads (rounded), sprites (sliced), text runs and clip rectangles.</summary>
public sealed class DrawListRenderer : IDisposable
{
    private const int CircleSize = 128;

    /// <summary>
    /// Without ScissorTestEnable the device ignores ScissorRectangle and clip commands would have
    /// no effect.
    /// </summary>
    private static readonly RasterizerState Scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    private readonly GraphicsDevice _device;
    private readonly FontLibrary _fonts;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly Texture2D _circle;
    /// <summary>
    /// Keyed by sprite instance without keeping the sprite alive. The value is a one-element array
    /// so that a failed decode can be remembered as a null inside it.
    /// </summary>
    private readonly ConditionalWeakTable<Platform.Engine.BuiltIn.Sprite, Texture2D?[]> _textures = new();
    private readonly StringBuilder _runText = new();

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _circle = MakeCircle(device);
    }

    public void Draw(DrawList list, int width, int height)
    {
        var full = new Rectangle(0, 0, width, height);
        _device.ScissorRectangle = full;
        Begin();
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Clip:
                    // Deferred sprites reach the device only at End, under the scissor rectangle
                    // set at that moment. Ending first keeps the earlier commands under their own
                    // clip.
                    _batch.End();
                    // Each clip replaces the one before; clips do not nest. Intersecting keeps it
                    // within the target: on 800x600, a 200x200 clip at (700, 500) becomes 100x100.
                    _device.ScissorRectangle = command.Unclipped ? full : Rectangle.Intersect(full, ToPixels(command.Rect));
                    Begin();
                    break;
                case DrawKind.Quad:
                    DrawQuad(command);
                    break;
                case DrawKind.Sprite:
                    var texture = TextureOf(command.Sprite!);
                    if (texture is not null)
                    {
                        _batch.Draw(texture, ToPixels(command.Rect), ToXna(command.Color));
                    }

                    break;
                case DrawKind.SlicedSprite:
                    DrawSliced(command);
                    break;
                case DrawKind.Text:
                    DrawText(command);
                    break;
            }
        }

        _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _circle.Dispose();
    }

    private static XnaColor ToXna(ColorRgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Rounds the edges and takes the size from them, so rectangles sharing an edge meet without
    /// gap or overlap. Edges 0.4 and 10.7 give 0 to 11, and a neighbour starting at 10.7 starts at
    /// 11.
    /// </summary>
    private static Rectangle ToPixels(UiRect r)
    {
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        return new Rectangle(x0, y0, (int)MathF.Round(r.XMax) - x0, (int)MathF.Round(r.YMax) - y0);
    }

    private static Texture2D MakeCircle(GraphicsDevice device)
    {
        var pixels = new XnaColor[CircleSize * CircleSize];
        var r = CircleSize / 2f;
        for (var y = 0; y < CircleSize; y++)
        {
            for (var x = 0; x < CircleSize; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                // Distance from the texel's centre to the rim, turned into a one-texel ramp: 1
                // inside, 0.5 on the rim, 0 outside. This smooths the edge.
                var coverage = Math.Clamp(r - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0, 1);
                pixels[(y * CircleSize) + x] = new XnaColor(1f, 1f, 1f, coverage);
            }
        }

        var texture = new Texture2D(device, CircleSize, CircleSize);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>
    /// NonPremultiplied multiplies colour by alpha while blending, so textures and tints must carry
    /// straight alpha. Draw calls Begin again after each clip, so state changes belong here.
    /// </summary>
    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, Scissor);

    private void DrawQuad(in DrawCommand command)
    {
        // Capped at half the shorter side so that opposite corners cannot overlap: a 100x20 quad
        // asking for 50 gets 10, a pill shape.
        var radius = MathF.Min(command.Radius, MathF.Min(command.Rect.Width, command.Rect.Height) / 2f);
        if (radius < 0.5f)
        {
            _batch.Draw(_white, ToPixels(command.Rect), ToXna(command.Color));
            return;
        }

        // Corners from the circle's quarters; edges and centre from its opaque middle texels.
        var corner = (CircleSize / 2) - 1;
        // The corner is 63 of 128 texels, leaving a middle strip of two. At 64 the strip would be
        // empty and DrawNine would skip the edges and centre.
        DrawNine(_circle, command.Rect, ToXna(command.Color), new UiRect(radius, radius, radius, radius), corner, corner, corner, corner);
    }

    private void DrawSliced(in DrawCommand command)
    {
        var texture = TextureOf(command.Sprite!);
        if (texture is null)
        {
            return;
        }

        // Texture texels per sprite pixel (1 unless the texture was decoded at another size).
        var k = texture.Width / (float)Math.Max(1, command.Sprite!.Width);
        var b = command.Border;
        // Width and Height of the border hold the right and bottom insets, not a size. With an
        // inset of 8, Scale 2 and a texture twice the sprite's width, the piece covers 16 pixels
        // and reads 16 texels.
        var dest = new UiRect(b.X * command.Scale, b.Y * command.Scale, b.Width * command.Scale, b.Height * command.Scale);
        DrawNine(texture, command.Rect, ToXna(command.Color), dest, (int)(b.X * k), (int)(b.Y * k), (int)(b.Width * k), (int)(b.Height * k));
    }

    /// <summary>Nine pieces: destination borders (left, top, right, bottom in pixels) and source borders in texels.</summary>
    private void DrawNine(Texture2D texture, UiRect dest, XnaColor color, UiRect border, int srcLeft, int srcTop, int srcRight, int srcBottom)
    {
        // Four cut positions bound three columns. If the borders together exceed the width, the
        // middle column comes out negative and is skipped below.
        float[] dx = [dest.X, dest.X + border.X, dest.XMax - border.Width, dest.XMax];
        float[] dy = [dest.Y, dest.Y + border.Y, dest.YMax - border.Height, dest.YMax];
        int[] sx = [0, srcLeft, texture.Width - srcRight, texture.Width];
        int[] sy = [0, srcTop, texture.Height - srcBottom, texture.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var target = ToPixels(new UiRect(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]));
                var source = new Rectangle(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                if (target.Width > 0 && target.Height > 0 && source.Width > 0 && source.Height > 0)
                {
                    _batch.Draw(texture, target, source, color);
                }
            }
        }
    }

    private void DrawText(in DrawCommand command)
    {
        var layout = command.Text!;
        var font = _fonts.FontFor(layout.PixelSize);
        var boldOffset = TextLayout.BoldOffset(layout.PixelSize);
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // A run's own colour replaces the command's, but the alphas multiply, so fading the
            // command fades coloured runs too.
            var c = run.Color is { } own ? own with { A = own.A * command.Color.A } : command.Color;
            var color = ToXna(c);
            // Whole-pixel positions keep glyph texels aligned with the screen; linear sampling
            // would blur them otherwise.
            var position = new Vector2(MathF.Round(command.Rect.X + run.X), MathF.Round(command.Rect.Y + command.TextOffsetY + run.Y));
            // The layout keeps its text as characters (no string per changed text); the font
            // reads a run from one reused builder.
            _runText.Clear().Append(layout.PlainChars.Slice(run.Start, run.Length));
            font.DrawText(_batch, _runText, position, color);
            // Bold: the run again at each whole pixel up to the offset, so strokes thicken without gaps.
            for (var k = 1; run.Bold && k <= boldOffset; k++)
            {
                font.DrawText(_batch, _runText, position + new Vector2(k, 0), color);
            }
        }
    }

    private Texture2D? TextureOf(Platform.Engine.BuiltIn.Sprite sprite)
    {
        var slot = _textures.GetValue(sprite, s =>
        {
            try
            {
                if (s.IsPainted)
                {
                    // Painted pixels go up as they are, treated as a decoded PNG is: fully
                    // transparent pixels carry no colour.
                    var pixels = s.Rgba.ToArray();
                    // Works on the copy made by ToArray, leaving the sprite's own pixels
                    // unchanged.
                    DefaultColorProcessors.ZeroTransparentPixels(pixels);
                    var texture = new Texture2D(_device, s.Width, s.Height);
                    texture.SetData(pixels);
                    return [texture];
                }

                using var stream = new MemoryStream(s.Png);
                return [Texture2D.FromStream(_device, stream)];
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
            {
                EngineLog.Warning($"[UI] Sprite {s.Name} could not be decoded and is not drawn: {ex.Message}");
                // Storing the null stops later draws from decoding and warning again; callers skip
                // the sprite.
                return new Texture2D?[] { null };
            }
        });
        return slot[0];
    }
}
