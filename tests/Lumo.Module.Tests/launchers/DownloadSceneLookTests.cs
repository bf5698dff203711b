/*
 * Renders the download scene at 750 by 1334 and reads pixels back to check how the busy icon is
 * drawn. The constructor attaches the Skia renderer and sets the screen size before the scene
 * loads; the test then steps the player, samples points with PixelAt and judges them with Near.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.Module.Tests.services;

namespace Lumo.Module.Tests.launchers;

public sealed class DownloadSceneLookTests : ServicesTest
{
    private readonly SkiaRenderer _renderer = new();

    public DownloadSceneLookTests()
    {
        Player.Renderer = _renderer;
        Screen.Width = 750;
        Screen.Height = 1334;
    }

    public override void Dispose()
    {
        // The player was handed this renderer, so the renderer must outlast the base's clean-up.
        base.Dispose();
        _renderer.Dispose();
    }

    [Fact]
    public void The_busy_icon_turns_as_an_arc_of_a_ring_around_an_open_middle()
    {
        DownloadScenes.Register();
        SceneManager.LoadScene("VeluneDownload");

        // The launcher stays out: without a content loader it would report a failure and hide the icon.
        DownloadLauncher launcher = GameObject.Find(DownloadScenes.LauncherObjectName)!.GetComponent<DownloadLauncher>()!;
        launcher.GameObject.SetActive(false);
        Image icon = launcher.loadingIcon!;
        Color background = launcher.loadingBg!.Color;

        // Four frames of 1/16 s fill a quarter turn clockwise from the top.
        for (int frame = 0; frame < 4; frame++)
        {
            Player.Step();
        }

        RectF box = icon.RectTransform.GetScreenRect();
        var centre = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
        // Screen y grows downwards, so (1, -1) points up and right, into the middle of the filled
        // quarter. With a box 100 wide, the ring sample lies about 30 pixels right of the centre
        // and 30 above it.
        Vector2 upperRight = Vector2.Normalize(new Vector2(1f, -1f));
        Color onTheRing = PixelAt(centre + (upperRight * box.Width * 0.43f));
        Color inTheMiddle = PixelAt(centre + (upperRight * box.Width * 0.15f));
        // Up and left is the last quarter a clockwise fill reaches.
        Color notYetFilled = PixelAt(centre + (Vector2.Normalize(new Vector2(-1f, -1f)) * box.Width * 0.43f));

        Assert.True(Near(onTheRing, icon.Color), "the ring's filled part: " + onTheRing);
        Assert.True(Near(inTheMiddle, background), "the ring's middle: " + inTheMiddle);
        Assert.True(Near(notYetFilled, background), "the ring's part not yet filled: " + notYetFilled);
    }

    private Color PixelAt(Vector2 point) => _renderer.GetPixel((int)point.X, (int)point.Y);

    /// <summary>
    /// Alpha is not compared.
    /// </summary>
    private static bool Near(Color pixel, Color expected) =>
        MathF.Abs(pixel.R - expected.R) < 0.08f && MathF.Abs(pixel.G - expected.G) < 0.08f && MathF.Abs(pixel.B - expected.B) < 0.08f;
}
