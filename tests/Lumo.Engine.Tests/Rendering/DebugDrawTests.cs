/*
 * Draws debug shapes over a black scene and samples single pixels to see whether they appear. A
 * component asks for an outline, a line and a circle during its first update, and the switch
 * decides if they reach the frame.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests.Rendering;

public sealed class DebugDrawTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Outlines_asked_for_in_a_frame_are_drawn_over_it_only_while_debug_drawing_is_on(bool enabled)
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        GameObject box = Headless.Place(canvas.GameObject, "box", 20, 300, 100, 50);
        box.AddComponent<OutlineDrawer>();
        DebugDraw.Enabled = enabled;
        try
        {
            run.Player.Step();
        }
        finally
        {
            // The switch is static, so it is turned off even after a failure to keep it from
            // affecting other tests.
            DebugDraw.Enabled = false;
        }

        // The box is 100x50 at screen (20, 50); its outline runs along the left edge, the line and circle elsewhere.
        Color expected = enabled ? Color.Green : Color.Black;
        Assert.Equal(expected, run.Renderer.GetPixel(20, 75));
        Assert.Equal(enabled ? Color.Red : Color.Black, run.Renderer.GetPixel(100, 200));
        // A point inside the box stays black: the outline is not filled.
        Assert.Equal(Color.Black, run.Renderer.GetPixel(60, 75));
        run.Player.Step();
        // Drawing is off by now and the component asks for nothing more, so the earlier outline
        // must not linger.
        Assert.Equal(Color.Black, run.Renderer.GetPixel(20, 75));
    }

    private sealed class OutlineDrawer : Component
    {
        private bool _drawn;

        protected override void Update()
        {
            if (_drawn)
            {
                return;
            }

            _drawn = true;
            DebugDraw.Outline(GameObject.GetComponent<RectTransform>()!, Color.Green);
            // The half-pixel y runs through the centres of row 200, so the sampled pixel is fully
            // red.
            DebugDraw.Line(new Vector2(0.5f, 200.5f), new Vector2(199.5f, 200.5f), Color.Red);
            DebugDraw.Circle(new Vector2(100, 300), 40, Color.Blue, segments: 12);
        }
    }
}
