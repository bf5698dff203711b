/*
 * Checks the AutoDanmu ticker, in which two copies of one text cross a strip in turn. The
 * constructor builds a canvas, a strip 500 units wide and two labels that size themselves to their
 * text, then wires them to the component before Init is called. Init fills both labels and places
 * them at the right edge, and after that each stepped frame moves the copy whose turn it is. The
 * tests compare anchored positions after exact frame counts, so speed and frame time have to stay
 * in step.
 */
using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.services;

public sealed class AutoDanmuTests : ServicesTest
{
    // 160 units per second over frames of 1/16 s: 10 units a frame.
    private const int Speed = 160;
    /// <summary>
    /// Both the strip's width and the x position at which a text starts and to which it returns.
    /// </summary>
    private const float Edge = 500f;

    private readonly AutoDanmu _danmu;
    private readonly Text _first;
    private readonly Text _second;

    public AutoDanmuTests()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var strip = new GameObject("danmu");
        strip.SetParent(canvas);
        strip.AddComponent<RectTransform>().SetAnchoredRect(Vector2.Zero, Vector2.Zero, new Vector2(Edge, 40f));
        _first = Label(strip, "title");
        _second = Label(strip, "title2");
        _danmu = strip.AddComponent<AutoDanmu>();
        _danmu.title = _first;
        _danmu.title2 = _second;
        _danmu.moveSpeed = Speed;
    }

    [Fact]
    public void The_two_texts_take_turns_from_the_right_edge_until_each_is_its_width_past_the_left()
    {
        _danmu.Init("今日头条 breaking news");

        int width = (int)_first.RectTransform.Rect.Width;
        Assert.True(width > 50, "the text should have been sized to its content before it was measured");
        Assert.Contains((width + "    " + width, LogType.Log), Lines);
        Assert.Equal(("今日头条 breaking news", "今日头条 breaking news"), (_first.Value, _second.Value));
        Assert.Equal((new Vector2(Edge, 0f), new Vector2(Edge, 0f)), Positions());

        Player.Step();
        Assert.Equal((new Vector2(Edge - 10f, 0f), new Vector2(Edge, 0f)), Positions());

        // The first text goes back to the edge on the frame at which it is its whole width past the left side.
        int framesAcross = (int)Math.Ceiling((Edge + width) / 10f);
        // One step was already taken, so this stops one frame short of the wrap. With a width of
        // 233, framesAcross is ceil(733 / 10) = 74: after 73 moves x is -230, still above -233,
        // and the 74th move sends the text back to 500.
        Player.RunFrames(framesAcross - 2);
        Assert.True(_first.RectTransform.AnchoredPosition.X > -width);
        Player.Step();
        Assert.Equal((new Vector2(Edge, 0f), new Vector2(Edge, 0f)), Positions());

        Player.Step();
        Assert.Equal((new Vector2(Edge, 0f), new Vector2(Edge - 10f, 0f)), Positions());
        // The second text has already moved once, so these frames complete its crossing and the
        // step after them moves the first text again.
        Player.RunFrames(framesAcross - 1);
        Player.Step();
        Assert.Equal((new Vector2(Edge - 10f, 0f), new Vector2(Edge, 0f)), Positions());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_text_blanks_both_copies_and_stops_where_they_are(string? content)
    {
        _danmu.Init("滚动");
        // Three frames bring the first text to 470, away from the edge, so a reset of the
        // positions would be noticed.
        Player.RunFrames(3);
        (Vector2, Vector2) stopped = Positions();

        _danmu.Init(content!);
        Player.RunFrames(3);

        Assert.Equal((string.Empty, string.Empty), (_first.Value, _second.Value));
        Assert.Equal(stopped, Positions());
    }

    private (Vector2 First, Vector2 Second) Positions() => (_first.RectTransform.AnchoredPosition, _second.RectTransform.AnchoredPosition);

    private static Text Label(GameObject parent, string name)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        // The label starts at an offset and with a width of 10, so Init has to move it and the
        // fitter has to widen it before the width is read.
        rect.SetAnchoredRect(new Vector2(0f, 0.5f), new Vector2(300f, 7f), new Vector2(10f, 30f));
        // With the pivot on the left side, the anchored x is the text's left edge, so the text is
        // fully out of sight at minus its width.
        rect.Pivot = new Vector2(0f, 0.5f);
        node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        Text text = node.AddComponent<Text>();
        text.FontSize = 24;
        return text;
    }
}
