/*
 * Checks that text drawn by the engine uses kerning and finds a real glyph for each character of a
 * mixed Chinese and Latin line. The tests start a headless 400 by 400 run, measure text through
 * TextGenerator or Text.Layout, step one frame and then read pixels back, so the measured and the
 * drawn result are both covered. Pixels exist only after the step, so texts are added before it
 * and scanned after it.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests.Rendering;

public sealed class TextShapingTests
{
    private const int FontSize = 40;

    private static readonly string s_fontFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Font");

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("LT")]
    public void A_kerned_latin_pair_is_placed_closer_than_its_advances(string pair)
    {
        using var run = Headless.Start(400, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        // Both halves of the comparison need one and the same font that carries kerning for these
        // pairs.
        Font latin = LoadFont("DejaVuSans.ttf");
        var generator = new TextGenerator();
        var settings = new TextGenerationSettings { Font = latin, FontSize = FontSize, GenerationExtents = new Vector2(400f, 50f) };
        float first = generator.GetPreferredWidth(pair[..1], settings);
        float second = generator.GetPreferredWidth(pair[1..], settings);

        float together = generator.GetPreferredWidth(pair, settings);
        Assert.True(together < first + second - 1f, $"\"{pair}\" is as wide as its two letters apart");

        // The line breaker counts the kerned width: the pair fits a rectangle narrower than its letters apart.
        generator.Populate(pair, settings with { GenerationExtents = new Vector2(together + 0.5f, 50f) });
        // The rectangle is at least half a unit narrower than the two advances together, so a
        // breaker that summed advances would wrap or drop the second letter.
        Assert.Equal((1, 2), (generator.LineCount, generator.CharacterCountVisible));

        // The pair as one text on screen rows 50..100; the same letters set apart at their advances on rows 150..200.
        AddText(canvas.GameObject, pair, latin, 0f, 300f);
        AddText(canvas.GameObject, pair[..1], latin, 0f, 200f);
        // Starting the second letter at the first one's advance reproduces the unkerned position,
        // so the two bands differ at their right end by the kerning alone.
        AddText(canvas.GameObject, pair[1..], latin, first, 200f);
        run.Player.Step();

        int shaped = RightmostLitColumn(run, 50, 100);
        int apart = RightmostLitColumn(run, 150, 200);
        Assert.True(shaped <= apart - 2, $"the pair ends at column {shaped}, its letters apart at {apart}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void A_mixed_chinese_and_latin_line_draws_every_character_with_a_real_glyph(string? fontFile)
    {
        using var run = Headless.Start(400, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        const string line = "ID：12 第十二回合 Lumo 人气…";
        // DejaVu Sans has no Chinese ideographs, so that case passes only if glyphs also come from
        // another font; the null case leaves the choice of font to the engine.
        Text text = AddText(canvas.GameObject, line, fontFile is null ? null : LoadFont(fontFile), 0f, 300f);
        text.FontSize = 24;

        run.Player.Step();

        TextLayout layout = text.Layout(new Vector2(400f, 50f))!;
        Assert.Equal(1, layout.VisibleLineCount);
        Assert.Equal(line.Length, layout.CharacterCountVisible);
        // Spaces are left out on both sides, 17 of the 20 characters remaining, so the count holds
        // whether or not a space yields a glyph.
        Assert.Equal(line.Count(c => c != ' '), layout.Glyphs.Count(glyph => layout.Text[glyph.Cluster] != ' '));
        // Glyph 0 is the font's missing-glyph box.
        Assert.DoesNotContain(layout.Glyphs, glyph => glyph.Glyph == 0);
        Assert.True(RightmostLitColumn(run, 50, 100) > 250, "the line is not drawn to its end");
    }

    private static Font LoadFont(string file) => Font.FromBytes(file, File.ReadAllBytes(Path.Combine(s_fontFolder, file)));

    private static Text AddText(GameObject parent, string value, Font? font, float x, float y)
    {
        // The width shrinks with x, so the right edge stays at 400.
        Text text = Headless.Place(parent, value, x, y, 400f - x, 50f).AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = FontSize;
        text.Color = Color.White;
        return text;
    }

    /// <summary>
    /// Scans columns from the right and stops at the first pixel that is not black; bottom is
    /// exclusive, and a wholly black band gives -1.
    /// </summary>
    private static int RightmostLitColumn(Headless run, int top, int bottom)
    {
        for (int x = run.Renderer.Width - 1; x >= 0; x--)
        {
            for (int y = top; y < bottom; y++)
            {
                if (run.Renderer.GetPixel(x, y) != Color.Black)
                {
                    return x;
                }
            }
        }

        return -1;
    }
}
