/*
 * Paints a toast over a headless player's frame and counts bright pixels to tell whether it was
 * drawn.
 */
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;

namespace Lumo.Desktop.Tests;

public sealed class ToastOverlayTests
{
    [Theory]
    [InlineData(60f, true)]
    [InlineData(0f, false)]
    public void A_toast_is_drawn_over_the_lower_part_of_the_frame_while_its_time_lasts(float seconds, bool shown)
    {
        using var renderer = new SkiaRenderer();
        using Player player = Player.Start(new PlayerOptions
        {
            Quiet = true,
            FixedDeltaTime = 1f / 60f,
            ScreenWidth = 360,
            ScreenHeight = 640,
            Renderer = renderer,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });
        var toasts = new ToastOverlay(seconds);
        renderer.Overlay += toasts.Paint;

        toasts.Show("请求失败：网络错误");
        // One step advances 1/60 second, well inside a lifetime of 60 seconds, while a lifetime of
        // 0 leaves nothing to draw.
        player.Step();

        // Counts pixels with red above half in rows 400 to 559 of 640; more than 50 of them count
        // as a visible toast.
        int lit = 0;
        for (int y = 400; y < 560; y++)
        {
            for (int x = 0; x < 360; x++)
            {
                if (renderer.GetPixel(x, y).R > 0.5f)
                {
                    lit++;
                }
            }
        }

        Assert.Equal(shown, lit > 50);
    }
}
