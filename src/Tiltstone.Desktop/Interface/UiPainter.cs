using System.Numerics;
using Raylib_cs;
using Tiltstone.Desktop.Rendering;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;
using Color = Tiltstone.Platform.Rendering.Color;

namespace Tiltstone.Desktop.Interface;

/// <summary>Draws the interface canvas over the world: panels, pictures, buttons and text, in drawing order.</summary>
internal sealed class UiPainter
{
    private readonly Runtime runtime;
    private readonly Fonts fonts;
    private readonly List<UiRect> order = new();
    // Keyed weakly by label: a label that goes with its scene takes its layout with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, LaidOutText> layouts = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, FittedSize> fitted = new();

    public UiPainter(Runtime runtime, Fonts fonts)
    {
        this.runtime = runtime;
        this.fonts = fonts;
    }

    public void Draw()
    {
        var ui = runtime.Ui;
        float scale = ui.Scale;
        Vector2? hover = ui.Hover;
        var focus = ui.Focus;

        ui.CollectDrawOrder(order);
        foreach (var rect in order)
        {
            var obj = rect.Object;
            var r = rect.ScreenRect;
            var box = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var anyImage = obj.GetComponent<UiImage>();
            var image = Enabled(anyImage);
            var button = Enabled(obj.GetComponent<UiButton>());
            var look = ButtonLook.Normal;

            // A button without an image of its own gets a rounded plate; one whose image is switched off shows none.
            if (image != null || (button != null && anyImage == null))
            {
                Color color = image?.color ?? Color.White;
                if (button != null)
                {
                    bool over = hover is { } h && r.Contains(h);
                    look = button.LookFor(ui.IsHeld(button), over && (ui.IsHeld(button) || !ui.AnyHeld));
                    var state = look switch
                    {
                        ButtonLook.Disabled => button.disabledColor,
                        ButtonLook.Pressed => button.pressedColor,
                        ButtonLook.Hover => button.hoverColor,
                        _ => button.normalColor,
                    };
                    color = new Color(color.R * state.R, color.G * state.G, color.B * state.B, color.A * state.A);
                }
                string picture = image?.picture ?? "rounded";
                if (!UiPictures.TryGet(picture, out var paint))
                {
                    runtime.Log.WarnOnce($"{obj.Path}: unknown picture '{picture}', drawn magenta");
                    paint = (rr, _, _) => Raylib.DrawRectangleRec(rr, new Raylib_cs.Color(255, 0, 255, 255));
                }
                if (color.A > 0.002f && box.Width > 0 && box.Height > 0) paint(box, SceneRenderer.ToRl(color), scale);
                // The option in force: a bright rim inside its plate.
                if (look == ButtonLook.Selected) Rim(box, -3f * scale, button!.selectedColor, scale);
            }

            // The keyboard's button gets a ring just outside its plate; whatever is drawn later still covers it.
            if (focus != null && button == focus)
            {
                Rim(box, 5f * scale, new Color(1f, 214f / 255f, 102f / 255f), scale);
            }

            if (Enabled(obj.GetComponent<UiText>()) is { } text) DrawText(text, box, scale);
        }
    }

    private static T? Enabled<T>(T? c) where T : Component => c != null && c.Enabled ? c : null;

    /// <summary>A rounded ring <paramref name="pad"/> pixels outside a plate (negative: inside).</summary>
    private static void Rim(Rectangle box, float pad, Color color, float scale)
    {
        var ring = new Rectangle(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad);
        float roundness = Math.Clamp(2f * 18f * scale / Math.Max(1f, Math.Min(ring.Width, ring.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 10, 3f * scale, SceneRenderer.ToRl(color));
    }

    private void DrawText(UiText label, Rectangle box, float scale)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.A <= 0.002f) return;
        float size = Math.Max(1f, label.fontSize * scale);
        if (label.minFontSize > 0 && label is not UiStyledText && !label.text.Contains('\n')) size = FitOneLine(label, box.Width, size, scale);
        float spacing = size * 0.01f;
        var layout = Layout(label, size, spacing, box.Width);
        float lineHeight = size * 1.15f;
        float y = (label.verticalAlign == "top" ? box.Y : box.Y + (box.Height - lineHeight * layout.Lines.Length) / 2f) + (lineHeight - size) / 2f;
        var outline = label is UiStyledText styled && styled.outline.A > 0.002f ? styled.outline : (Color?)null;

        foreach (var line in layout.Lines)
        {
            float x = label.align switch
            {
                "left" => box.X,
                "right" => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) / 2f,
            };
            foreach (var piece in line.Pieces)
            {
                var at = new Vector2(MathF.Round(x + piece.X), MathF.Round(y));
                if (outline is { } o)
                {
                    float d = Math.Max(1f, size / 18f);
                    var ring = SceneRenderer.ToRl(o.WithAlpha(o.A * piece.Color.A));
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Glyphs(piece, ring, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, size, spacing);
                    }
                }
                Glyphs(piece, SceneRenderer.ToRl(piece.Color), at, size, spacing);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// The label's lines, laid out again only when what they depend on changed: markup parsing,
    /// measuring and wrapping every frame was most of what the interface allocated.
    /// </summary>
    private LaidOutText Layout(UiText label, float size, float spacing, float width)
    {
        var key = new LayoutKey(label.text, label.color, label.bold, label is UiStyledText, size, width);
        if (layouts.TryGetValue(label, out var cached) && cached.Key == key) return cached;
        return LayOut(label, key, spacing);
    }

    /// <summary>
    /// The cache's miss, apart from its hit: the measuring lambda captures the size, and a captured
    /// parameter is allocated on every call of the method that holds it, hit or miss.
    /// </summary>
    private LaidOutText LayOut(UiText label, LayoutKey key, float spacing)
    {
        float size = key.Size, width = key.Width;
        var runs = key.Styled
            ? Markup.Parse(label.text, label.color, label.bold)
            : new List<TextRun> { new(label.text, label.color, label.bold) };
        var lines = TextLayout.Lines(runs, width, (s, bold) => Raylib.MeasureTextEx(bold ? fonts.Bold : fonts.Regular, s, size, spacing).X);
        var laid = new LaidOutText(key, lines.Select(l => new LaidOutLine(
            l.Pieces.Select(p => new LaidOutPiece(Utf8(p.Run.Text), p.Run.Color, p.Run.Bold, p.X)).ToArray(), l.Width)).ToArray());
        layouts.AddOrUpdate(label, laid);
        return laid;
    }

    /// <summary>A shrinking label's size, measured again only when its text, size or box changed.</summary>
    private float FitOneLine(UiText label, float width, float size, float scale)
    {
        var key = new FitKey(label.text, label.bold, size, width);
        if (fitted.TryGetValue(label, out var cached) && cached.Key == key) return cached.Size;
        float fit = MeasureFit(label, width, size, scale);
        fitted.AddOrUpdate(label, new FittedSize(key, fit));
        return fit;
    }

    // Apart from the cached path above: the measuring closure would be allocated on every call otherwise.
    private float MeasureFit(UiText label, float width, float size, float scale)
    {
        var font = label.bold ? fonts.Bold : fonts.Regular;
        string text = label.text;
        return TextLayout.FitOneLine(width, size, Math.Max(1f, label.minFontSize * scale),
            s => Raylib.MeasureTextEx(font, text, s, s * 0.01f).X);
    }

    private readonly record struct FitKey(string Text, bool Bold, float Size, float Width);
    private sealed record FittedSize(FitKey Key, float Size);

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private readonly record struct LayoutKey(string Text, Color Color, bool Bold, bool Styled, float Size, float Width);
    private sealed record LaidOutText(LayoutKey Key, LaidOutLine[] Lines);
    private sealed record LaidOutLine(LaidOutPiece[] Pieces, float Width);
    /// <summary>A piece's text kept as the null-terminated UTF-8 that raylib draws, so drawing converts nothing.</summary>
    private sealed record LaidOutPiece(byte[] Text, Color Color, bool Bold, float X);

    private unsafe void Glyphs(LaidOutPiece piece, Raylib_cs.Color color, Vector2 at, float size, float spacing)
    {
        var font = piece.Bold ? fonts.Bold : fonts.Regular;
        fixed (byte* text = piece.Text)
        {
            Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, color);
            // Without a bold face, a second pass a hair to the right thickens the strokes.
            if (piece.Bold && !fonts.HasBold) Raylib.DrawTextEx(font, (sbyte*)text, at + new Vector2(Math.Max(1f, size / 28f), 0), size, spacing, color);
        }
    }
}
