/*
 * Renders small scenes without a window and checks the result pixel by pixel. Tests start a
 * Headless run, place images or text on a canvas, step the player so that a frame is drawn, and
 * then sample pixels or count them over an area. Canvas positions count upward from the lower-left
 * corner, while pixels count downward from the top, so expected rows are derived by flipping. The
 * scene clears to black unless a test sets another background, which is why the counting helpers
 * can treat black as empty.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Tests.Rendering;

public sealed class FrameRenderingTests
{
    // A 100x100 red image whose lower-left corner sits at canvas (50, 100): screen pixels x 50..149, y 200..299.
    private const int Left = 50;
    /// <summary>
    /// On the 400-pixel-high screen an image spanning canvas y 100 to 200 has its top edge at 400 -
    /// 200 = 200.
    /// </summary>
    private const int Top = 200;
    private const int Size = 100;

    /// <summary>
    /// Vertical fills start at the bottom, so the Start row expects Top + 90 to be filled. A radial
    /// fill runs clockwise from the top, so half of it is the right side.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, int, int, int, int, bool> HalfFills()
    {
        // method, origin, then a pixel that must be filled and one that must not (both inside the rectangle)
        (FillMethod, FillOrigin, int, int, int, int)[] cases =
        [
            (FillMethod.Horizontal, FillOrigin.Start, Left + 10, Top + 50, Left + 90, Top + 50),
            (FillMethod.Horizontal, FillOrigin.End, Left + 90, Top + 50, Left + 10, Top + 50),
            (FillMethod.Vertical, FillOrigin.Start, Left + 50, Top + 90, Left + 50, Top + 10),
            (FillMethod.Vertical, FillOrigin.End, Left + 50, Top + 10, Left + 50, Top + 90),
            (FillMethod.Radial360, FillOrigin.Start, Left + 75, Top + 50, Left + 25, Top + 50),
        ];
        var data = new TheoryData<FillMethod, FillOrigin, int, int, int, int, bool>();
        // The five cases are repeated with and without a sprite, giving ten rows, because a fill
        // must cover the same pixels either way.
        foreach (bool withSprite in new[] { false, true })
        {
            foreach ((FillMethod method, FillOrigin origin, int fx, int fy, int ex, int ey) in cases)
            {
                data.Add(method, origin, fx, fy, ex, ey, withSprite);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(HalfFills))]
    public void A_half_fill_covers_half_of_its_rect(FillMethod method, FillOrigin origin, int filledX, int filledY, int emptyX, int emptyY, bool withSprite)
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Image image = Headless.Place(canvas.GameObject, "bar", Left, 100, Size, Size).AddComponent<Image>();
        image.Color = Color.Red;
        // A new texture is white, so tinting it red gives the same pure red as an image without a
        // sprite.
        image.Sprite = withSprite ? Sprite.Create(new Texture2D(8, 8)) : null;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;

        run.Player.Step();

        Assert.Equal(Color.Red, run.Renderer.GetPixel(filledX, filledY));
        Assert.Equal(Color.Black, run.Renderer.GetPixel(emptyX, emptyY));
        int covered = CountPixels(run, new SKRectI(Left, Top, Left + Size, Top + Size), color => color == Color.Red);
        // Half of 100 * 100 is 5000 pixels. The margin of 100, one row or column, allows for
        // blended pixels along the fill edge that are not exactly red.
        Assert.InRange(covered, (Size * Size / 2) - Size, (Size * Size / 2) + Size);
    }

    [Fact]
    public void A_quarter_radial_fill_covers_the_upper_right_quarter_clockwise_from_the_top()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Image image = Headless.Place(canvas.GameObject, "dial", Left, 100, Size, Size).AddComponent<Image>();
        image.Color = Color.Red;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;

        run.Player.Step();

        // The samples sit at the centres of three quarters. The filled one is upper right, and
        // both of its neighbours must be empty, which fixes the start at the top and the direction
        // as clockwise.
        Assert.Equal(Color.Red, run.Renderer.GetPixel(Left + 75, Top + 25));
        Assert.Equal(Color.Black, run.Renderer.GetPixel(Left + 25, Top + 25));
        Assert.Equal(Color.Black, run.Renderer.GetPixel(Left + 75, Top + 75));
    }

    /// <summary>
    /// Amounts outside 0 to 1 act as the nearest bound: -3 draws nothing and 7 draws all 10000
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, Size * Size)]
    [InlineData(-3f, 0)]
    [InlineData(7f, Size * Size)]
    public void Fill_amounts_are_clamped_to_nothing_or_all(float amount, int expectedPixels)
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Image image = Headless.Place(canvas.GameObject, "bar", Left, 100, Size, Size).AddComponent<Image>();
        image.Color = Color.Red;
        image.FillAmount = amount;

        run.Player.Step();

        // Counting over the whole screen also catches an overfull image that spills outside its
        // rectangle.
        Assert.Equal(expectedPixels, CountPixels(run, new SKRectI(0, 0, 200, 400), color => color == Color.Red));
    }

    [Fact]
    public void Chinese_text_draws_distinct_glyphs_inside_its_rect()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Text first = Headless.Place(canvas.GameObject, "first", 10, 300, 60, 50).AddComponent<Text>();
        Text second = Headless.Place(canvas.GameObject, "second", 110, 300, 60, 50).AddComponent<Text>();
        foreach ((Text text, string value) in new[] { (first, "中"), (second, "文") })
        {
            text.Value = value;
            text.FontSize = 32;
            text.Color = Color.White;
        }

        run.Player.Step();

        // Both rectangles are 60x50 at screen y 50..100; a missing glyph would draw the same box in both.
        bool[] firstMask = Mask(run, new SKRectI(10, 50, 70, 100));
        bool[] secondMask = Mask(run, new SKRectI(110, 50, 170, 100));
        // More than 40 lit pixels rules out an empty drawing before the two shapes are compared.
        Assert.True(firstMask.Count(lit => lit) > 40);
        Assert.True(secondMask.Count(lit => lit) > 40);
        // Both areas are 60x50 and scanned in the same order, so equal indexes mean the same
        // position within each rectangle.
        int differing = firstMask.Zip(secondMask).Count(pair => pair.First != pair.Second);
        Assert.True(differing > 40, $"the two glyphs differ in only {differing} pixels");
        // Lit pixels on the whole screen minus those in the two rectangles leaves whatever was
        // drawn outside them, which must be none.
        int outside = CountPixels(run, new SKRectI(0, 0, 200, 400), color => color != Color.Black)
            - firstMask.Count(lit => lit) - secondMask.Count(lit => lit);
        Assert.Equal(0, outside);
    }

    [Fact]
    public void Text_without_a_font_and_a_font_lacking_latin_glyphs_both_fall_back_to_the_built_in_font()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Text text = Headless.Place(canvas.GameObject, "label", 0, 300, 200, 40).AddComponent<Text>();
        // The label mixes Latin letters, digits, a full-width colon and Chinese, so a font without
        // Latin glyphs cannot draw it alone.
        text.Value = "ID：12 人在线";
        text.FontSize = 24;
        text.Color = Color.White;

        run.Player.Step();
        int withoutFont = CountPixels(run, new SKRectI(0, 60, 200, 100), color => color != Color.Black);
        string cjkOnly = Path.Combine(AppContext.BaseDirectory, "Resources", "Font", "DroidSansFallbackFull.ttf");
        text.Font = Font.FromBytes("cjk only", File.ReadAllBytes(cjkOnly));
        run.Player.Step();
        int withCjkFont = CountPixels(run, new SKRectI(0, 60, 200, 100), color => color != Color.Black);

        Assert.True(withoutFont > 100);
        // Equal counts mean that choosing the second font neither loses characters nor replaces
        // them with other shapes.
        Assert.Equal(withoutFont, withCjkFont);
        // Confirms the premise: this font has no digits, so the drawn ones came from the fallback.
        Assert.False(text.Font.HasGlyphs("12"));
    }

    [Fact]
    public void A_disabled_camera_draws_nothing_of_its_scene()
    {
        using var run = Headless.Start();
        (Camera camera, Canvas canvas) = Headless.CameraAndCanvas();
        camera.BackgroundColor = Color.Blue;
        Headless.Place(canvas.GameObject, "panel", 0, 0, 200, 400).AddComponent<Image>().Color = Color.Red;
        run.Player.Step();
        // The red pixel proves that the scene was visible before the camera is disabled.
        Assert.Equal(Color.Red, run.Renderer.GetPixel(100, 200));

        camera.Enabled = false;
        run.Player.Step();

        // Not even the blue background may remain, since clearing to it is the camera's work.
        Assert.Equal(0, CountPixels(run, new SKRectI(0, 0, 200, 400), color => color != Color.Black));
    }

    [Fact]
    public void Disabled_canvases_and_inactive_objects_are_not_drawn_while_the_camera_still_clears()
    {
        using var run = Headless.Start();
        (Camera camera, Canvas canvas) = Headless.CameraAndCanvas();
        camera.BackgroundColor = Color.Blue;
        // The panel covers screen x 0 to 99 and y 300 to 399, so (50, 350) is inside it and shows
        // blue when the panel is skipped.
        GameObject panel = Headless.Place(canvas.GameObject, "panel", 0, 0, 100, 100);
        panel.AddComponent<Image>().Color = Color.Red;

        panel.SetActive(false);
        run.Player.Step();
        Assert.Equal(Color.Blue, run.Renderer.GetPixel(50, 350));

        // The object is made active again first, so that the disabled canvas is the sole reason
        // for the missing panel.
        panel.SetActive(true);
        canvas.Enabled = false;
        run.Player.Step();
        Assert.Equal(Color.Blue, run.Renderer.GetPixel(50, 350));

        canvas.Enabled = true;
        run.Player.Step();
        Assert.Equal(Color.Red, run.Renderer.GetPixel(50, 350));
    }

    [Fact]
    public void Later_siblings_draw_over_earlier_ones_and_higher_sorting_orders_over_lower()
    {
        using var run = Headless.Start();
        (_, Canvas back) = Headless.CameraAndCanvas();
        Headless.Place(back.GameObject, "under", 0, 0, 200, 400).AddComponent<Image>().Color = Color.Red;
        Headless.Place(back.GameObject, "over", 0, 0, 100, 400).AddComponent<Image>().Color = Color.Green;
        var frontObject = new GameObject("front canvas");
        Canvas front = frontObject.AddComponent<Canvas>();
        // The canvas named front gets the lower order, 5 against 10, although it is created later.
        // Sorting order must win over creation order.
        front.SortingOrder = 5;
        back.SortingOrder = 10;
        Headless.Place(frontObject, "front", 0, 0, 50, 50).AddComponent<Image>().Color = Color.Blue;

        run.Player.Step();

        // All three images cover this point. Green means the higher canvas hides the blue image
        // and the later sibling hides the red one; at x = 150 just the red one is present.
        Assert.Equal(Color.Green, run.Renderer.GetPixel(20, 380));
        Assert.Equal(Color.Red, run.Renderer.GetPixel(150, 380));
    }

    [Fact]
    public void A_sprite_draws_its_texels_tinted_by_the_image_colour()
    {
        using var run = Headless.Start();
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Texture2D texture = Texture2D.Decode("halves", MediaFixtures.Png(2, 1, (x, _) => x == 0 ? SKColors.White : new SKColor(0, 255, 0)));
        Image image = Headless.Place(canvas.GameObject, "sprite", 0, 0, 200, 100).AddComponent<Image>();
        image.Sprite = Sprite.Create(texture);
        // Tinting multiplies channel by channel: white times magenta stays magenta, while green
        // times magenta is (0, 0, 0), black. The samples at x = 10 and 190 keep clear of the seam
        // where the enlarged texels meet.
        image.Color = new Color(1f, 0f, 1f, 1f);

        run.Player.Step();

        Assert.Equal(new Color(1f, 0f, 1f, 1f), run.Renderer.GetPixel(10, 350));
        Assert.Equal(Color.Black, run.Renderer.GetPixel(190, 350));
    }

    /// <summary>
    /// Match 0 scales by width (1080 / 750 = 1.44) and match 1 by height (2048 / 1500). In the last
    /// row both ratios are 1, so the blend is 1 too.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 1.44f)]
    [InlineData(1536, 2048, 1f, 2048f / 1500f)]
    [InlineData(750, 1500, 0.5f, 1f)]
    public void The_canvas_scaler_fits_the_reference_resolution_by_width_or_height(int width, int height, float match, float expected)
    {
        using var run = Headless.Start(width, height);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750, 1500);
        scaler.MatchWidthOrHeight = match;

        // No frame has been stepped, so the factor must already be right when it is first read.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        RectF canvasRect = canvas.GameObject.AddComponent<RectTransform>().GetWorldRect();
        // The canvas is measured in scaled units: 1080 / 1.44 = 750 wide and 2400 / 1.44 = 1666.67
        // high.
        Assert.Equal(width / expected, canvasRect.Width, 2);
        Assert.Equal(height / expected, canvasRect.Height, 2);
    }

    [Fact]
    public void A_headless_frame_saves_as_a_png_of_the_screen_size()
    {
        using var run = Headless.Start(120, 90);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        Headless.Place(canvas.GameObject, "panel", 0, 0, 60, 90).AddComponent<Image>().Color = Color.Green;
        run.Player.Step();
        // A fresh GUID in the name keeps test runs that share the temporary folder from using the
        // same file.
        string file = Path.Combine(Path.GetTempPath(), "lumo-frame-" + Guid.NewGuid().ToString("N") + ".png");

        try
        {
            run.Renderer.SavePng(file);
            // The file is decoded again, so the check covers the pixels as well as the size: the
            // green panel fills the left 60 of 120 columns.
            Texture2D saved = Texture2D.Decode("frame", File.ReadAllBytes(file));
            Assert.Equal((120, 90), (saved.Width, saved.Height));
            Assert.Equal(Color.Green, saved.GetPixel(10, 10));
            Assert.Equal(Color.Black, saved.GetPixel(110, 10));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Scans row by row, with right and bottom excluded, and marks pixels that are not pure black.
    /// Masks of equally large areas can be compared index by index.
    /// </summary>
    private static bool[] Mask(Headless run, SKRectI area)
    {
        var mask = new List<bool>();
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                mask.Add(run.Renderer.GetPixel(x, y) != Color.Black);
            }
        }

        return mask.ToArray();
    }

    /// <summary>
    /// Uses the same exclusive bounds as Mask. Callers mostly test for exact colours, so a blended
    /// edge pixel does not count as red.
    /// </summary>
    private static int CountPixels(Headless run, SKRectI area, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                if (match(run.Renderer.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
