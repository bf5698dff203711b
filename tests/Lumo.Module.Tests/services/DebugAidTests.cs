/*
 * Checks two debugging aids on a 200 x 400 screen by what they leave behind: pixels in a software
 * renderer and lines in the log. The constructor builds a camera, a canvas and one target
 * rectangle, and each test adds the components it needs to that target. Nothing takes effect until
 * Player.Step runs, so a test adds components, steps, and only then reads pixels or moves the
 * pointer.
 */
using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.services;

public sealed class DebugAidTests : ServicesTest
{
    private readonly SkiaRenderer _renderer = new();
    private readonly GameObject _canvas;
    private readonly GameObject _target;

    public DebugAidTests()
    {
        Player.Renderer = _renderer;
        Screen.Width = 200;
        Screen.Height = 400;
        new GameObject("camera").AddComponent<Camera>();
        _canvas = new GameObject("canvas");
        _canvas.AddComponent<Canvas>();

        // 100 x 60 around its pivot at canvas (70, 50): screen pixels x 20..120, y 320..380, pivot at (70, 350).
        _target = new GameObject("target");
        _target.SetParent(_canvas);
        _target.AddComponent<RectTransform>().SetAnchoredRect(Vector2.Zero, new Vector2(70f, 50f), new Vector2(100f, 60f));
    }

    public static TheoryData<Type, int, int, Color> Outlines => new()
    {
        { typeof(GizmosQuad), 20, 350, Color.Green },
        { typeof(GizmosCube), 20, 350, Color.White },
        { typeof(GizmosLine), 45, 350, Color.Blue },
        { typeof(GizmosCircle), 120, 350, Color.Cyan },
        { typeof(GizmosNode), 70, 300, Color.Yellow },
        { typeof(GizmosSphere), 70, 350, Color.Red },
    };

    public override void Dispose()
    {
        // The switch is static and outlives the test, and the drawer test begins by expecting no
        // outline, so it must be off again for the next one.
        DebugDraw.Enabled = false;
        base.Dispose();
        // The player was handed this renderer, so it goes last, after the base class has torn
        // down.
        _renderer.Dispose();
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_drawer_outlines_its_object_while_debug_drawing_is_on(Type drawer, int x, int y, Color color)
    {
        _target.AddComponent(drawer);

        Player.Step();
        Assert.False(Shows(x, y, color), "nothing is drawn while debug drawing is off");

        DebugDraw.Enabled = true;
        Player.Step();
        Assert.True(Shows(x, y, color), $"{drawer.Name} should draw {color} near ({x}, {y})");
    }

    [Fact]
    public void The_pointer_coming_over_the_object_writes_one_line_each_time_it_enters()
    {
        _target.AddComponent<Image>();
        _target.AddComponent<TestClick>();
        Player.Step();

        // Outside to inside, a move within, out, and in again: two entries, so two log lines. The
        // move to (80, 340) must add none.
        PointerInput.Move(new Vector2(60f, 350f));
        PointerInput.Move(new Vector2(80f, 340f));
        PointerInput.Move(new Vector2(180f, 50f));
        PointerInput.Move(new Vector2(60f, 350f));

        Assert.Equal(["点击了", "点击了"], Lines.Where(l => l.Type == LogType.Log).Select(l => l.Text));
    }

    /// <summary>Whether a pixel at or next to (x, y) has the hue of <paramref name="color"/> over the black background (lines are smoothed).</summary>
    private bool Shows(int x, int y, Color color)
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                Color pixel = _renderer.GetPixel(x + dx, y + dy);
                if (Matches(pixel.R, color.R) && Matches(pixel.G, color.G) && Matches(pixel.B, color.B))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The gap between 0.2 and 0.3 matches neither case: a channel expected at 1 passes at 0.35,
    /// one expected at 0 passes at 0.1, and 0.25 fails both.
    /// </summary>
    private static bool Matches(float channel, float expected) => expected >= 0.5f ? channel > 0.3f : channel < 0.2f;
}
