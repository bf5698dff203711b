/*
 * Checks how UI rectangles are resolved and how text is measured and cut, without a visible
 * screen. Each test starts its own headless run, and all but the last also make a camera and
 * canvas. World rectangles count y up from the bottom of the canvas and screen rectangles count y
 * down from the top, so the expected values differ between the two.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests.Ui;

public sealed class UiLayoutTests
{
    [Fact]
    public void A_rect_is_placed_by_its_anchors_pivot_position_and_size_in_its_parent()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        GameObject bar = Headless.Place(canvas.GameObject, "bar", 0, 0, 0, 0);
        RectTransform rect = bar.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-20f, 50f);
        rect.AnchoredPosition = new Vector2(0f, -20f);

        // The anchors span the 200-wide top edge, so the width is 200 - 20 = 180. The pivot lies
        // at x 100, y 400 - 20 = 380, which puts the lower left corner at 100 - 90 = 10 and 380 -
        // 50 = 330.
        Assert.Equal(new RectF(10f, 330f, 180f, 50f), rect.GetWorldRect());
        Assert.Equal(new RectF(-90f, -50f, 180f, 50f), rect.Rect);
        // Measured from the top, the same box starts at 400 - 330 - 50 = 20.
        Assert.Equal(new RectF(10f, 20f, 180f, 50f), rect.GetScreenRect());
    }

    [Fact]
    public void An_object_without_a_rect_fills_its_parent_and_a_scaled_canvas_maps_to_pixels()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = UiScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        GameObject box = Headless.Place(canvas.GameObject, "box", 10, 20, 30, 40);
        var plain = new GameObject("plain");
        plain.SetParent(box);
        Image image = plain.AddComponent<Image>();

        Assert.Equal(new RectF(10f, 20f, 30f, 40f), image.RectTransform.GetWorldRect());
        // Scale 2 makes the 400-pixel height 200 units, so the top is (200 - 20 - 40) * 2 = 280
        // pixels down.
        Assert.Equal(new RectF(20f, 280f, 60f, 80f), image.RectTransform.GetScreenRect());
    }

    [Fact]
    public void A_layout_rebuild_sizes_a_fitted_text_to_its_preferred_width_at_once()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        GameObject label = Headless.Place(canvas.GameObject, "label", 0, 0, 10, 30);
        Text text = label.AddComponent<Text>();
        label.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        text.FontSize = 20;
        text.Value = "一二三四五";
        RectTransform rect = text.RectTransform;

        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        // The width is copied out here because the second rebuild changes the rectangle.
        float fiveWide = rect.Rect.Width;
        text.Value = "一二三四五六七八九十";
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

        Assert.Equal(text.PreferredWidth, rect.Rect.Width, 3);
        Assert.Equal(fiveWide * 2f, rect.Rect.Width, 1);
        // Doubling would hold for zero widths too; this lower bound of 75 rules that out.
        Assert.True(fiveWide > 5 * 15f, $"five CJK characters at size 20 measured {fiveWide}");
    }

    [Fact]
    public void The_text_generator_counts_the_characters_of_the_lines_that_fit()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Text label = Headless.Place(canvas.GameObject, "label", 0, 0, 100, 30).AddComponent<Text>();
        label.FontSize = 20;
        var generator = new TextGenerator();
        TextGenerationSettings settings = label.GetGenerationSettings(new Vector2(100f, 30f));

        generator.Populate("一二三", settings);
        Assert.Equal(3, generator.CharacterCountVisible);

        generator.Populate("一二三四五六七八九十", settings);
        int visible = generator.CharacterCountVisible;
        // Only a range is asserted, since the exact count depends on the glyph widths of the font
        // in use.
        Assert.InRange(visible, 3, 6);
        Assert.True(generator.LineCount > 1);

        // Blanks break lines, no-break spaces do not: a name of two words either shows its first word or runs on.
        generator.Populate("abc defghij", settings with { GenerationExtents = new Vector2(70f, 30f) });
        // Three letters and the blank at which the line breaks make 4.
        Assert.Equal(4, generator.CharacterCountVisible);
        generator.Populate("abc\u00A0defghij", settings with { GenerationExtents = new Vector2(70f, 30f) });
        Assert.InRange(generator.CharacterCountVisible, 5, 9);
    }

    [Fact]
    public void Lines_that_do_not_fit_the_height_are_not_counted_unless_the_text_may_overflow()
    {
        using var run = Headless.Start();
        var generator = new TextGenerator();
        // The height of 10 is less than the font size of 20, so not even one line fits. Each later
        // case is a copy made from these settings, so no change carries over to the next.
        var settings = new TextGenerationSettings { FontSize = 20, GenerationExtents = new Vector2(1000f, 10f) };

        generator.Populate("一二三", settings);
        Assert.Equal(0, generator.CharacterCountVisible);

        generator.Populate("一二三", settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, generator.CharacterCountVisible);

        // A rectangle as tall as the font size holds one line, though the font's line gap is larger.
        generator.Populate("一二三\n四五六", settings with { GenerationExtents = new Vector2(1000f, 20f) });
        // The first line counts its three characters and the line break.
        Assert.Equal(4, generator.CharacterCountVisible);
    }
}
