/*
 * Checks partial redrawing by comparing it with a full redraw. A scene of overlapping widgets is
 * stepped until a frame has been drawn, one property is changed, and the next frame is compared
 * with the output of a new renderer that has no earlier frame to build on. A second test looks at
 * the reported changed rectangle itself. Widgets builds the scene and also paints the overlay,
 * which has to be attached to both renderers for their images to match.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests.Rendering;

/// <summary>A renderer draws again only what changed since its last frame; the frame must still equal one drawn whole.</summary>
public sealed class ChangedFrameTests
{
    public static TheoryData<string> Changes() => new(s_steps.Keys);

    /// <summary>
    /// Maps a readable case name to the one change it makes. The theory receives the name and looks
    /// the action up here, so a new case needs just one more entry.
    /// </summary>
    private static readonly Dictionary<string, Action<Widgets>> s_steps = new()
    {
        ["a ring fills further"] = w => w.Ring.FillAmount = 0.8f,
        ["a picture moves"] = w => w.Picture.RectTransform.AnchoredPosition += new Vector2(7f, -5f),
        ["a panel changes colour"] = w => w.Panel.Color = new Color(0.2f, 0.7f, 0.3f),
        ["a picture is hidden"] = w => w.Picture.GameObject.SetActive(false),
        ["a label changes text"] = w => w.Label.Value = "第二回合",
        ["a button is pressed"] = w => w.Button.GetComponent<Button>()!.IsPressed = true,
        ["the camera clears in another colour"] = w => w.Camera.BackgroundColor = new Color(0.3f, 0.1f, 0.1f),
        ["an overlay appears"] = w => w.OverlayText = "toast",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_after_a_change_equals_the_same_frame_drawn_whole(string change)
    {
        using var run = Headless.Start();
        Widgets widgets = Widgets.Place();
        run.Renderer.Overlay += widgets.PaintOverlay;
        // The change must come after frames that have already been drawn, or the next frame would
        // be a full draw anyway.
        run.Player.RunFrames(2);

        s_steps[change](widgets);
        run.Player.Step();

        using var whole = new SkiaRenderer();
        whole.Overlay += widgets.PaintOverlay;
        // Rendering directly, without a step, draws the same scene state a second time, so a
        // differing PNG points to the redraw and not to the scene.
        whole.Render();
        Assert.Equal(whole.EncodePng(), run.Renderer.EncodePng());
    }

    [Fact]
    public void Only_the_changed_part_of_a_frame_is_drawn_and_an_unchanged_frame_draws_nothing()
    {
        using var run = Headless.Start();
        Widgets widgets = Widgets.Place();
        run.Player.RunFrames(2);
        // Nothing changed between the first and second frame, so the second reports an empty area.
        Assert.True(run.Renderer.Changed.IsEmpty);

        // SKRectI excludes its right and bottom edges, so the expected (19, 339, 61, 381) covers
        // columns 19 to 60 and rows 339 to 380.
        widgets.Ring.FillAmount = 0.8f;
        run.Player.Step();

        // The ring's 40x40 box at canvas (20, 20) is screen pixels x 20..59, y 340..379, with an edge pixel around it.
        Assert.Equal(new SkiaSharp.SKRectI(19, 339, 61, 381), run.Renderer.Changed);
    }

    private sealed class Widgets
    {
        public required Camera Camera { get; init; }

        public required Image Panel { get; init; }

        public required Image Ring { get; init; }

        public required Image Picture { get; init; }

        public required Text Label { get; init; }

        public required GameObject Button { get; init; }

        public string? OverlayText { get; set; }

        public static Widgets Place()
        {
            (Camera camera, Canvas canvas) = Headless.CameraAndCanvas();
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
            Image panel = Headless.Place(canvas.GameObject, "panel", 10f, 200f, 180f, 150f).AddComponent<Image>();
            panel.Color = new Color(0.8f, 0.4f, 0.1f);
            Image ring = Headless.Place(canvas.GameObject, "ring", 20f, 20f, 40f, 40f).AddComponent<Image>();
            ring.FillMethod = FillMethod.Radial360;
            ring.FillAmount = 0.3f;
            // The picture lies wholly over the panel, so moving or hiding it must also repaint the
            // panel behind it.
            Image picture = Headless.Place(canvas.GameObject, "picture", 100f, 220f, 64f, 48f).AddComponent<Image>();
            picture.Sprite = Sprite.Create(Texture2D.Decode("checks", MediaFixtures.Png(8, 8, (x, y) => (x + y) % 2 == 0 ? SkiaSharp.SKColors.Gold : SkiaSharp.SKColors.Teal)));
            Text label = Headless.Place(canvas.GameObject, "label", 0f, 100f, 200f, 60f).AddComponent<Text>();
            label.Value = "第一回合";
            label.FontSize = 24;
            label.Alignment = TextAnchor.MiddleCenter;
            GameObject button = Headless.Place(canvas.GameObject, "button", 110f, 20f, 80f, 40f);
            Image face = button.AddComponent<Image>();
            face.Color = Color.White;
            button.AddComponent<Button>().TargetGraphic = face;
            return new Widgets { Camera = camera, Panel = panel, Ring = ring, Picture = picture, Label = label, Button = button };
        }

        public void PaintOverlay(OverlayPainter painter)
        {
            // Paints nothing while the text is null. The text is read at paint time, so setting it
            // between frames makes the overlay appear.
            if (OverlayText is string text)
            {
                painter.FillRect(new RectF(20f, 20f, 160f, 40f), new Color(0f, 0f, 0f, 0.7f), 8f);
                painter.DrawText(text, new RectF(20f, 20f, 160f, 40f), 20, Color.White);
            }
        }
    }
}
