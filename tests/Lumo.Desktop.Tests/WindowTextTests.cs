/*
 * Renders two Chinese characters and a Latin pair side by side in a real window and checks the
 * saved picture for distinct glyphs. The window is three square cells wide and one high, and each
 * string is centred in its own cell. Mask turns a cell of the screenshot into lit and unlit
 * pixels, which the test counts and then compares between the first two cells.
 */
using System.Numerics;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Desktop.Tests;

public sealed class WindowTextTests
{
    /// <summary>
    /// Side of a cell in both window pixels and canvas units; layout and Mask must use the same
    /// value, or the masks would cut across glyphs.
    /// </summary>
    private const int Cell = 80;

    [DisplayFact]
    public void Chinese_and_latin_text_shows_in_the_window_with_its_own_glyph_for_each_character()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-window-text-").FullName;
        string screenshot = Path.Combine(folder, "window.png");
        try
        {
            using Player player = Player.Start(new PlayerOptions
            {
                Quiet = true,
                FixedDeltaTime = 1f / 60f,
                ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
            });
            using RaylibWindow window = RaylibWindow.Open(player, new WindowOptions { Width = 3 * Cell, Height = Cell, Resizable = false, VSync = false, TargetFps = 0 });
            new GameObject("camera").AddComponent<Camera>();
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            string[] values = ["中", "文", "Ag"];
            for (int cell = 0; cell < values.Length; cell++)
            {
                var node = new GameObject(values[cell]);
                node.SetParent(canvas);
                // The cells start at x = 0, 80 and 160, in the order of the values array.
                node.AddComponent<RectTransform>().SetAnchoredRect(Vector2.Zero, new Vector2(cell * Cell, 0f), new Vector2(Cell, Cell));
                Text text = node.AddComponent<Text>();
                text.Value = values[cell];
                text.FontSize = 56;
                text.Color = Lumo.Engine.Media.Color.White;
                text.Alignment = TextAnchor.MiddleCenter;
            }

            player.Step();
            // The file is written during the following step, so decoding must wait until that step
            // has returned.
            window.RequestScreenshot(screenshot);
            player.Step();

            using SKBitmap image = SKBitmap.Decode(screenshot);
            bool[][] masks = [.. Enumerable.Range(0, values.Length).Select(cell => Mask(image, cell))];
            Assert.All(masks, mask => Assert.True(mask.Count(lit => lit) > 100, "a cell of the window shows no glyph"));

            // A character without a glyph would show the same empty box in both Chinese cells.
            int differing = masks[0].Zip(masks[1]).Count(pair => pair.First != pair.Second);
            Assert.True(differing > 100, $"the two Chinese glyphs differ in only {differing} pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Lists the cell row by row from the top of the picture, so equal indexes in two masks mean
    /// the same place within the cell. For cell 1, the pixel at x = 85, y = 2 lands at index 2 * 80
    /// + 5 = 165.
    /// </summary>
    private static bool[] Mask(SKBitmap image, int cell)
    {
        var mask = new List<bool>(Cell * Cell);
        for (int y = 0; y < Cell; y++)
        {
            for (int x = cell * Cell; x < (cell + 1) * Cell; x++)
            {
                // The text is white, so the red channel alone tells a glyph pixel from a dark
                // background.
                mask.Add(image.GetPixel(x, y).Red > 128);
            }
        }

        return [.. mask];
    }
}
