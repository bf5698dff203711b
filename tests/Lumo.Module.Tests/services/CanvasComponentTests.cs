/*
 * Tests two canvas helpers: AutoCanvasScaler, which picks the side of the screen to fit, and
 * KeepGameObjectAlive, which carries an object across scene loads. They are linked by the static
 * KeepGameObjectAlive.scaleFactor, which the scaler writes and teardown resets to 1.
 */
using System.Numerics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.services;

public sealed class CanvasComponentTests : ServicesTest
{
    public override void Dispose()
    {
        KeepGameObjectAlive.scaleFactor = 1f;
        base.Dispose();
    }

    /// <summary>
    /// The reference is 750x1500. At 1080x2400 the width is matched and both factors are 1080 / 750
    /// = 1.44. At 1536x2048 the height is matched: the canvas scales by 2048 / 1500, while the
    /// static factor is the inverse.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 1.44f, 1.44f)]
    [InlineData(1536, 2048, 1f, 1500f / 2048f, 2048f / 1500f)]
    [InlineData(750, 1500, 1f, 1f, 1f)]
    public void The_scaler_fits_the_width_of_tall_screens_and_the_height_of_wide_ones(
        int width, int height, float match, float scaleFactor, float canvasScale)
    {
        Screen.Width = width;
        Screen.Height = height;
        var root = new GameObject("canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750f, 1500f);

        // Added last because it needs the reference resolution, and its effect is checked without
        // stepping a frame.
        root.AddComponent<AutoCanvasScaler>();

        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(scaleFactor, KeepGameObjectAlive.scaleFactor, 5);
        Assert.Equal(canvasScale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_kept_object_survives_scene_loads_in_the_keep_alive_scene_and_the_others_go()
    {
        SceneManager.Register("First", scene =>
        {
            var kept = new GameObject("kept");
            new GameObject("part").SetParent(kept);
            kept.AddComponent<KeepGameObjectAlive>();
            _ = new GameObject("plain");
        });
        SceneManager.Register("Second", _ => { });
        SceneManager.LoadScene("First");
        Player.Step();

        SceneManager.LoadScene("Second");

        GameObject kept = Assert.IsType<GameObject>(GameObject.Find("kept"));
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, kept.Scene.Name);
        // The child has no keep-alive component of its own; it survives through its parent.
        Assert.NotNull(GameObject.Find("part"));
        Assert.Null(GameObject.Find("plain"));
    }
}
