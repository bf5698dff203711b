/*
 * Checks which UI object receives the pointer: the topmost one, with clicks needing press and
 * release on the same button, and enter and exit reported once per crossing. The tests lay out
 * buttons on a headless 200 by 400 screen, drive PointerInput directly and compare the names that
 * the listeners wrote to a list. Place measures y from the top while pointer positions measure it
 * from the bottom, so an object at y 0 with height 100 is hit by pointer y 300 to 400.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Tests.Ui;

public sealed class PointerInputTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_button_under_the_pointer()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        var clicks = new List<string>();
        Button lower = AddButton(canvas.GameObject, "lower", 0, 0, 200, 200, clicks);
        // Spans pointer y 250 to 350, inside the lower button and added after it, so it wins where
        // the two overlap.
        Button upper = AddButton(canvas.GameObject, "upper", 50, 50, 100, 100, clicks);
        var topObject = new GameObject("top canvas");
        Canvas top = topObject.AddComponent<Canvas>();
        // A higher sorting order puts this whole canvas above the first, so its button wins over
        // the lower one in the shared corner.
        top.SortingOrder = 1;
        Button overlay = AddButton(topObject, "overlay", 0, 0, 40, 40, clicks);

        PointerInput.Click(new Vector2(100, 300));
        PointerInput.Click(new Vector2(180, 380));
        PointerInput.Click(new Vector2(20, 380));
        // Falls 300 from the top, below all three buttons, and so adds no fourth entry.
        PointerInput.Click(new Vector2(100, 100));

        Assert.Equal(["upper", "lower", "overlay"], clicks);
        Assert.Same(upper, PointerInput.ButtonAt(new Vector2(100, 300)));
        Assert.Same(lower, PointerInput.ButtonAt(new Vector2(180, 300)));
        Assert.Same(overlay, PointerInput.ButtonAt(new Vector2(20, 380)));
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_covered_takes_no_click_and_passes_none_down()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        var clicks = new List<string>();
        AddButton(canvas.GameObject, "lower", 0, 0, 200, 200, clicks);
        Button upper = AddButton(canvas.GameObject, "upper", 0, 0, 100, 100, clicks);
        upper.Interactable = false;
        // A fully transparent image without a button still blocks the pointer, so being hit does
        // not depend on being visible.
        Headless.Place(canvas.GameObject, "cover", 100, 0, 100, 100).AddComponent<Image>().Color = Color.Clear;

        PointerInput.Click(new Vector2(50, 350));
        PointerInput.Click(new Vector2(150, 350));
        // Lies 150 from the top, beneath both the disabled button and the cover, and is the one
        // click that reaches the lower button.
        PointerInput.Click(new Vector2(50, 250));

        Assert.Equal(["lower"], clicks);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button_and_a_label_inside_it_counts_as_the_button()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        var clicks = new List<string>();
        Button left = AddButton(canvas.GameObject, "left", 0, 0, 100, 100, clicks);
        AddButton(canvas.GameObject, "right", 100, 0, 100, 100, clicks);
        Text label = Headless.Place(left.GameObject, "label", 10, 10, 50, 50).AddComponent<Text>();
        label.Value = "重试";

        PointerInput.Press(new Vector2(50, 350));
        Assert.True(left.IsPressed);
        // The release lands on the right button, so neither button counts a click, but the left
        // one still loses its pressed state.
        PointerInput.Release(new Vector2(150, 350));
        Assert.False(left.IsPressed);
        // Hits the label, 40 from the top and within its 10 to 60 span; the click is passed up to
        // the button that contains it.
        PointerInput.Click(new Vector2(30, 360));

        Assert.Equal(["left"], clicks);
    }

    [Fact]
    public void A_throwing_listener_does_not_keep_the_others_from_hearing_the_click()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        var clicks = new List<string>();
        Button button = AddButton(canvas.GameObject, "button", 0, 0, 200, 400, clicks);
        // Sits between the listener from AddButton and the one added next, so "after" is heard
        // only if the call goes on past the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => clicks.Add("after"));
        var lines = new List<string>();
        void OnLine(string text, string stack, Diagnostics.LogType type) => lines.Add(text);
        Diagnostics.EngineLog.MessageReceived += OnLine;

        try
        {
            PointerInput.Click(new Vector2(100, 200));
        }
        finally
        {
            // The event is static and would otherwise keep this handler beyond the test, even when
            // the click throws.
            Diagnostics.EngineLog.MessageReceived -= OnLine;
        }

        Assert.Equal(["button", "after"], clicks);
        Assert.Contains(lines, line => line.Contains("listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_hear_the_pointer_enter_and_leave()
    {
        using var run = Headless.Start(200, 400);
        (_, Canvas canvas) = Headless.CameraAndCanvas();
        GameObject target = Headless.Place(canvas.GameObject, "target", 0, 0, 100, 100);
        target.AddComponent<Image>();
        HoverProbe probe = target.AddComponent<HoverProbe>();

        PointerInput.Move(new Vector2(150, 100));
        PointerInput.Move(new Vector2(50, 350));
        // Moves within the target, which must not raise a second enter.
        PointerInput.Move(new Vector2(60, 360));
        PointerInput.Move(new Vector2(150, 100));

        Assert.Equal(["enter", "exit"], probe.Events);
    }

    /// <summary>
    /// The listener writes the button's name to the shared list, so the list gives both which
    /// buttons were clicked and in what order.
    /// </summary>
    private static Button AddButton(GameObject parent, string name, float x, float y, float width, float height, List<string> clicks)
    {
        GameObject node = Headless.Place(parent, name, x, y, width, height);
        node.AddComponent<Image>();
        Button button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    private sealed class HoverProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerEnter() => Events.Add("enter");

        public void OnPointerExit() => Events.Add("exit");
    }
}
