/*
 * Sends real clicks, keys and resizes through XDoTool to a window opened inside the test process,
 * and checks what the strip, the module's buttons and the picture make of them. Each test calls
 * Open first, since it fills the fields and makes the canvas that the other helpers use. Input is
 * taken in only while the player steps, so an action is followed by StepUntil with the effect to
 * wait for. Strip clicks appear as route lines in _console, button clicks as names in _clicks.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Desktop.Tests;

/// <summary>The pointer and keys reach the strip and the module's widgets through the window's own input, at any window size.</summary>
public sealed class WindowInputTests : IDisposable
{
    private static readonly Color s_background = new(0.1f, 0.2f, 0.3f);

    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-input-").FullName;
    private readonly StringWriter _console = new();
    private readonly List<string> _clicks = [];
    private Player? _player;
    private RaylibWindow? _window;
    private HostControls? _controls;
    /// <summary>
    /// Set at the end of Open; tells XDoTool which window to act on.
    /// </summary>
    private string _id = "";

    /// <summary>
    /// Releases in the reverse order of Open, controls before window before player; the null checks
    /// cover a test that failed partway through opening.
    /// </summary>
    public void Dispose()
    {
        _controls?.Dispose();
        _window?.Dispose();
        _player?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [DisplayFact]
    public void A_click_that_presses_and_releases_between_two_frames_reaches_the_strip_and_the_module()
    {
        Open(405);
        AddButton("corner", new Vector2(0f, 1f), new Vector2(40f, -40f));

        // The strip's second row spans y 26 to 52 in three columns: 39 is its middle, 405 / 6 = 67
        // the middle of the first column and 405 / 2 = 202 that of the second.
        XDoTool.Click(_id, 405 / 6, 39);
        StepUntil(() => Routes().Count == 1);
        XDoTool.Click(_id, 405 / 2, 39);
        StepUntil(() => Routes().Count == 2);
        // The button hangs from the picture's top left corner, 40 right and 40 down, and the
        // picture starts below the strip.
        XDoTool.Click(_id, 40, HostControls.StripHeight + 40);
        StepUntil(() => _clicks.Count == 1);

        Assert.Equal(["route: L 离开", "route: R 释放"], Routes());
        Assert.Equal(["corner"], _clicks);
    }

    [DisplayFact]
    public void A_window_resized_to_another_shape_shows_the_picture_in_its_shape_between_bars_and_the_pointer_follows()
    {
        Open(405);
        AddButton("corner", new Vector2(0f, 1f), new Vector2(40f, -40f));
        AddButton("far", new Vector2(1f, 0f), new Vector2(-40f, 40f));

        XDoTool.Resize(_id, 700, 900);
        StepUntil(() => Screen.Width != 405);

        // Below the 78-pixel band, 700 by 822 holds the 405:720 picture as 462 by 822, with bars of 119 pixels.
        Assert.Equal((462, 822), (Screen.Width, Screen.Height));
        // Window coordinates: the left bar (700 - 462) / 2 = 119 and the band 78 come before the
        // button's own offset of 40.
        XDoTool.Click(_id, 119 + 40, 78 + 40);
        StepUntil(() => _clicks.Count == 1);
        // 40 pixels in from the picture's bottom right corner, at 541, 860.
        XDoTool.Click(_id, 119 + 462 - 40, 78 + 822 - 40);
        StepUntil(() => _clicks.Count == 2);
        Assert.Equal(["corner", "far"], _clicks);

        // The band spans the window: its middle of three columns is the release button.
        XDoTool.Click(_id, 350, 39);
        StepUntil(() => Routes().Count == 1);
        Assert.Equal(["route: R 释放"], Routes());

        using SKBitmap shown = Screenshot();
        Assert.Equal((700, 900), (shown.Width, shown.Height));
        foreach (int y in new[] { 80, 489, 899 })
        {
            // Probes both sides of each edge near the top, middle and bottom: the picture fills x
            // 119 to 580, so 118 and 581 are the last and first pixels of the bars.
            Assert.Equal((SKColors.Black, SKColors.Black), (shown.GetPixel(118, y), shown.GetPixel(581, y)));
            Assert.Equal((Sk(s_background), Sk(s_background)), (shown.GetPixel(119, y), shown.GetPixel(580, y)));
        }
    }

    [DisplayFact]
    public void H_hides_the_strip_and_gives_its_band_to_the_picture_and_brings_both_back()
    {
        Open(405);

        XDoTool.Key(_id, "h");
        StepUntil(() => Screen.Height != 720);
        Assert.Equal((405, 720 + HostControls.StripHeight), (Screen.Width, Screen.Height));
        using (SKBitmap shown = Screenshot())
        {
            // Opposite corners of the former band now show the camera's background.
            Assert.Equal((Sk(s_background), Sk(s_background)), (shown.GetPixel(0, 0), shown.GetPixel(404, HostControls.StripHeight - 1)));
        }

        XDoTool.Key(_id, "h");
        StepUntil(() => Screen.Height == 720);
        using (SKBitmap shown = Screenshot())
        {
            // Buttons start 2 pixels in from the edge, so this corner is bare strip.
            Assert.Equal(SKColors.Black, shown.GetPixel(0, 0));
            Assert.Equal(Sk(s_background), shown.GetPixel(0, HostControls.StripHeight));
        }
    }

    [DisplayTheory]
    [InlineData(270)]
    [InlineData(64)]
    public void In_a_narrow_window_every_strip_label_shows_inside_its_own_button(int width)
    {
        Open(width);

        using SKBitmap shown = Screenshot();
        var boxes = new List<SKRectI>();
        // Rows of 26 pixels with their column counts; the third row has a single button, as wide
        // as one of three columns.
        foreach ((int row, int columns) in new[] { (0, 5), (1, 3), (2, 3) })
        {
            for (int column = 0; column < (row == 2 ? 1 : columns); column++)
            {
                // Each button is inset by 2 pixels, then widened to whole pixels. At width 64, the
                // second of five columns runs from 14.8 to 23.6, which gives a box from 14 to 24.
                float left = (column * width / (float)columns) + 2f;
                float right = ((column + 1) * width / (float)columns) - 2f;
                boxes.Add(new SKRectI((int)Math.Floor(left), (row * 26) + 2, (int)Math.Ceiling(right), (row * 26) + 24));
            }
        }

        int[] lit = new int[boxes.Count];
        for (int y = 0; y < HostControls.StripHeight; y++)
        {
            for (int x = 0; x < width; x++)
            {
                SKColor pixel = shown.GetPixel(x, y);
                // Pixels this bright in all three channels count as label text, so a label that
                // spills over its button is caught outside the boxes.
                if (pixel.Red > 170 && pixel.Green > 170 && pixel.Blue > 170)
                {
                    int box = boxes.FindIndex(b => b.Contains(x, y));
                    Assert.True(box >= 0, $"label pixel at {x},{y} outside every button");
                    lit[box]++;
                }
            }
        }

        // A zero is a button in which no label pixel showed.
        Assert.DoesNotContain(0, lit);
    }

    private static SKColor Sk(Color color) => new((byte)Math.Round(color.R * 255), (byte)Math.Round(color.G * 255), (byte)Math.Round(color.B * 255));

    /// <summary>
    /// The screen height of 720 leaves out the strip, which the window adds above it as its band.
    /// The window is looked up by its random title only after two frames have run.
    /// </summary>
    private void Open(int width)
    {
        string title = "lumo-input-" + Guid.NewGuid().ToString("N");
        _player = Player.Start(new PlayerOptions { Quiet = true, ScreenWidth = width, ScreenHeight = 720 });
        _window = RaylibWindow.Open(_player, new WindowOptions
        {
            Title = title,
            Width = width,
            Height = 720,
            BandHeight = HostControls.StripHeight,
            VSync = false,
            TargetFps = 0,
        });
        // The missing file and the empty dictionary keep the settings of the machine out of the
        // test.
        _controls = new HostControls(_player, DesktopSettings.Load(Path.Combine(_folder, "no-such-settings.json"), new Dictionary<string, string?>()), _console);
        _controls.Attach(_window);
        new GameObject("camera").AddComponent<Camera>().BackgroundColor = s_background;
        new GameObject("canvas").AddComponent<Canvas>();
        _player.RunFrames(2);
        _id = XDoTool.WindowTitled(title);
    }

    private void AddButton(string name, Vector2 anchor, Vector2 position)
    {
        var node = new GameObject(name);
        node.SetParent(GameObject.Find("canvas")!);
        RectTransform rect = node.AddComponent<RectTransform>();
        // Both anchors sit on one point, so SizeDelta is the button's whole size, and the position
        // counts from that point.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(50f, 50f);
        node.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.2f);
        node.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
        // Runs a frame with the button in the scene before any click is sent.
        _player!.Step();
    }

    /// <summary>
    /// Reads all the text since Open, so the counts that tests wait for add up over the clicks.
    /// </summary>
    private List<string> Routes() => [.. _console.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("route: ", StringComparison.Ordinal))];

    /// <summary>Runs frames until the window has taken in what was sent to it; a bound, not a time.</summary>
    private void StepUntil(Func<bool> done)
    {
        // Stops at the first frame that meets the condition; after 500 frames the assertion below
        // fails and prints the console text.
        for (int frame = 0; frame < 500 && !done(); frame++)
        {
            _player!.Step();
        }

        Assert.True(done(), "the window's frames never took it in\n" + _console);
    }

    /// <summary>
    /// The request is only carried out by the step that follows, so the file must not be read
    /// before it. Later calls reuse the path; the caller disposes the bitmap.
    /// </summary>
    private SKBitmap Screenshot()
    {
        string path = Path.Combine(_folder, "window.png");
        _window!.RequestScreenshot(path);
        _player!.Step();
        return SKBitmap.Decode(path);
    }
}
