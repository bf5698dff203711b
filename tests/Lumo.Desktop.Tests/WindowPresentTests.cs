/*
 * Checks that a window which redraws only changes still shows complete frames. Both tests build
 * the scene with PlaceScene, run frames until nothing changes, change one thing, run on and then
 * read a screenshot. The frame test compares it with the window's own Frame, pixel by pixel; the
 * band test looks at chosen points. A screenshot is written by the step after its request, so that
 * step comes before decoding.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Desktop.Tests;

/// <summary>The window draws only what changed between frames, and a frame that changed nothing not at all; what it shows must still be the whole frame.</summary>
public sealed class WindowPresentTests
{
    /// <summary>
    /// Without a wait for the display, frames follow one another as fast as the player steps.
    /// </summary>
    [DisplayFact]
    public void Unpaced_by_the_display_the_window_shows_the_whole_frame_after_frames_that_changed_part_of_it_or_nothing() => ShowsTheWholeFrame(vsync: false);

    /// <summary>
    /// The same sequence with presentation tied to the display, where stale pixels could show up
    /// differently.
    /// </summary>
    [DisplayFact]
    public void Paced_by_the_display_the_window_shows_the_whole_frame_after_frames_that_changed_part_of_it_or_nothing() => ShowsTheWholeFrame(vsync: true);

    [DisplayFact]
    public void The_band_shows_what_its_painter_draws_now_after_frames_that_painted_it_elsewhere_or_the_same()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-present-band-").FullName;
        string screenshot = Path.Combine(folder, "window.png");
        try
        {
            using Player player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = 200, ScreenHeight = 300 });
            using RaylibWindow window = RaylibWindow.Open(player, new WindowOptions { Width = 200, Height = 300, BandHeight = 40, TargetFps = 0, Resizable = false });
            var box = new RectF(10f, 10f, 30f, 20f);
            // The painter captures the variable box, not its value, so the assignment below moves
            // the rectangle without a new subscription.
            window.BandPaint += painter => painter.FillRect(box, new Color(1f, 0f, 0f));
            PlaceScene();
            // The later of these frames paint the band just as before, which covers the case of an
            // unchanged band.
            player.RunFrames(3);
            box = new RectF(120f, 10f, 30f, 20f);
            player.RunFrames(3);
            window.RequestScreenshot(screenshot);
            player.Step();

            using SKBitmap shown = SKBitmap.Decode(screenshot);
            // The first point is the middle of the old box (10 + 15, 10 + 10) and must be black
            // again; the second is the middle of the new one; the third was never painted.
            Assert.Equal((SKColors.Black, new SKColor(255, 0, 0), SKColors.Black), (shown.GetPixel(25, 20), shown.GetPixel(135, 20), shown.GetPixel(100, 35)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void ShowsTheWholeFrame(bool vsync)
    {
        string folder = Directory.CreateTempSubdirectory("lumo-present-").FullName;
        string screenshot = Path.Combine(folder, "window.png");
        try
        {
            using Player player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = 200, ScreenHeight = 300 });
            using RaylibWindow window = RaylibWindow.Open(player, new WindowOptions { Width = 200, Height = 300, VSync = vsync, TargetFps = 0, Resizable = false });
            Image ring = PlaceScene();
            player.RunFrames(3);
            // Changes the ring alone, so only part of the frame differs from the last one.
            ring.FillAmount = 0.7f;
            player.Step();
            // A move touches two places: the ring must vanish from the old one and appear in the
            // new one. The frames after the first change nothing.
            ring.RectTransform.AnchoredPosition += new Vector2(30f, 20f);
            player.RunFrames(3);
            window.RequestScreenshot(screenshot);
            player.Step();

            using SKBitmap shown = SKBitmap.Decode(screenshot);
            // No band was asked for, so the screenshot has the size of the frame and their
            // coordinates match.
            Assert.Equal((200, 300), (shown.Width, shown.Height));
            int differing = 0;
            for (int y = 0; y < shown.Height; y++)
            {
                for (int x = 0; x < shown.Width; x++)
                {
                    SKColor pixel = shown.GetPixel(x, y);
                    // Exact equality, with no tolerance: a single stale pixel fails the test.
                    if (Color.FromBytes(pixel.Red, pixel.Green, pixel.Blue, pixel.Alpha) != window.Frame.GetPixel(x, y))
                    {
                        differing++;
                    }
                }
            }

            Assert.Equal(0, differing);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Image PlaceScene()
    {
        new GameObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        // Covers x 20 to 180 and y 50 to 250, so the ring lies over it both before and after its
        // move, and the panel must be drawn again where the ring was.
        Image panel = Place(canvas, "panel", new Vector2(100f, 150f), new Vector2(160f, 200f));
        panel.Color = new Color(0.8f, 0.5f, 0.2f);
        Image ring = Place(canvas, "ring", new Vector2(60f, 80f), new Vector2(50f, 50f));
        ring.Color = new Color(0.2f, 0.9f, 0.4f);
        ring.FillMethod = FillMethod.Radial360;
        // A partly filled ring lets the test change its picture without changing its rectangle.
        ring.FillAmount = 0.3f;
        return ring;
    }

    private static Image Place(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        // Anchoring both corners at zero makes position count from the canvas's lower left corner
        // and size be taken as given.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return node.AddComponent<Image>();
    }
}
