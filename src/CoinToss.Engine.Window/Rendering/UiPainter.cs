/*
 * Walks a list of UI draw commands in order, so later commands paint over earlier ones, and turns
 * each into raylib calls. Each visible command first passes through ApplyClip, which leaves the
 * right scissor rectangle active or rejects the command; Draw then picks a textured quad, a filled
 * rectangle or laid-out text by kind. Scissor state carries over from one command to the next and
 * is closed at the end of Draw. Text is split into a shared line buffer before it is positioned.
 */
using System.Numerics;
using CoinToss.Engine.UI;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace CoinToss.Engine.Window.Rendering;

/// <summary>Draws the UI's draw list over the 3D view, in list order, scissored to each command's clip.</summary>
internal sealed class UiPainter(GpuResources gpu, FontCache fonts)
{
    /// <summary>
    /// Scratch buffer refilled by SplitLines for each text command; its contents only hold until
    /// the next one.
    /// </summary>
    private readonly List<string> _lines = [];
    /// <summary>
    /// Meaningful only while _clipping is true; it then equals the clip of the open scissor.
    /// </summary>
    private Rect _clip;
    private bool _clipping;

    public void Draw(IReadOnlyList<UiDrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            // Alpha is tested first, so an invisible command never touches the scissor state.
            if (command.Color.A <= 0f || !ApplyClip(command.Clip))
            {
                continue;
            }

            switch (command.Kind)
            {
                case UiDrawKind.Image when command.Texture is not null:
                    DrawTexture(command);
                    break;
                // Reached by an image without a texture, which becomes a plain filled rectangle.
                case UiDrawKind.Image:
                case UiDrawKind.Caret:
                    Raylib.DrawRectangleRec(ToRaylib(command.Rect), command.Color.ToRaylib());
                    break;
                case UiDrawKind.Text when !string.IsNullOrEmpty(command.Text) && command.FontSizePixels > 0f:
                    DrawText(command);
                    break;
            }
        }

        // An open scissor would otherwise cut whatever is drawn after the UI.
        if (_clipping)
        {
            Raylib.EndScissorMode();
            _clipping = false;
        }
    }

    /// <summary>False when the clip leaves nothing visible. An all-zero clip means the command is not clipped.</summary>
    private bool ApplyClip(Rect clip)
    {
        if (clip == default)
        {
            if (_clipping)
            {
                Raylib.EndScissorMode();
                _clipping = false;
            }

            return true;
        }

        // The previous scissor stays open here; the caller skips this command and the next one
        // sets its own.
        if (clip.Width <= 0f || clip.Height <= 0f)
        {
            return false;
        }

        if (!_clipping || clip != _clip)
        {
            // Rounds outward so partly covered edge pixels survive: X 10.4 and Right 20.2 give x
            // 10 and width 21 - 10 = 11.
            var x = (int)MathF.Floor(clip.X);
            var y = (int)MathF.Floor(clip.Y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Right) - x, (int)MathF.Ceiling(clip.Bottom) - y);
            _clip = clip;
            _clipping = true;
        }

        return true;
    }

    private void DrawTexture(UiDrawCommand command)
    {
        var texture = gpu.GetTexture(command.Texture);
        var target = command.Rect;
        if (command.PreserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            // The smaller ratio fits both sides: a 200x100 texture in a 100x100 rect scales by 0.5
            // to 100x50, centred 25 below the top.
            var scale = MathF.Min(target.Width / texture.Width, target.Height / texture.Height);
            var size = new Vector2(texture.Width * scale, texture.Height * scale);
            target = new Rect(target.Center.X - size.X / 2f, target.Center.Y - size.Y / 2f, size.X, size.Y);
        }

        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRaylib(target), Vector2.Zero, 0f, command.Color.ToRaylib());
    }

    private void DrawText(UiDrawCommand command)
    {
        var font = command.Font ?? UI.Font.Default;
        var size = command.FontSizePixels;
        var (face, spacing) = fonts.Get(font, size, command.Text!);
        SplitLines(command, face, spacing);

        var rect = command.Rect;
        // Alignment counts row by row, three columns each: value 5 gives column 2 (right) and row
        // 1 (middle).
        var column = (int)command.Alignment % 3;
        var row = (int)command.Alignment / 3;
        var lineHeight = size;
        // Needs SplitLines to have run. A block taller than the rect overflows it: three 10-pixel
        // lines centred in 20 start 5 above the top.
        var blockHeight = _lines.Count * lineHeight;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.Bottom - blockHeight,
        };

        var color = command.Color.ToRaylib();
        foreach (var line in _lines)
        {
            // An empty line draws nothing but still advances y, keeping blank rows.
            if (line.Length > 0)
            {
                var width = Raylib.MeasureTextEx(face, line, size, spacing).X;
                var x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - width) / 2f,
                    _ => rect.Right - width,
                };

                // Whole pixels keep glyph edges sharp.
                Raylib.DrawTextEx(face, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }

            y += lineHeight;
        }
    }

    private void SplitLines(UiDrawCommand command, Raylib_cs.Font face, float spacing)
    {
        _lines.Clear();
        var text = command.Text!;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!command.WordWrap)
            {
                _lines.Add(paragraph);
                continue;
            }

            // Greedy: as many words as fit the width; a word longer than the width gets a line of its own.
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length check lets the first word in unmeasured, so an overlong word does not
                // emit an empty line before it.
                if (line.Length > 0 && Raylib.MeasureTextEx(face, candidate, command.FontSizePixels, spacing).X > command.Rect.Width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            // Flushes the unfinished line; an empty paragraph adds "" and so keeps its row.
            _lines.Add(line);
        }
    }

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
