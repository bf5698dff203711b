/*
 * Steps a SequenceAnimationPlayer through three named frames and compares the sprite shown by the
 * Image on the same object. Time moves only when a test runs frames of 1/16 s, so the frame on
 * which a step falls is known exactly. Steps runs enough frames for one animation step at a time
 * and returns the names shown, while _ends counts the AnimationEnd calls.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.services;

public sealed class SequenceAnimationPlayerTests : ServicesTest
{
    // At the default 5 frames per second a step needs more than 0.2 s: the fourth frame of 1/16 s (0.25 s).
    private const int FramesPerStep = 4;

    private readonly Sprite[] _frames = [Frame("a"), Frame("b"), Frame("c")];
    private readonly Image _image;
    private readonly SequenceAnimationPlayer _player;
    private int _ends;

    public SequenceAnimationPlayerTests()
    {
        var holder = new GameObject("animation");
        _image = holder.AddComponent<Image>();
        _player = holder.AddComponent<SequenceAnimationPlayer>();
        // A new collection, so replacing SpriteFrames in a test leaves _frames as the reference to
        // compare with.
        _player.SpriteFrames = [.. _frames];
        _player.AnimationEnd = () => _ends++;
        _image.Sprite = _frames[0];
    }

    [Fact]
    public void A_frame_stays_until_more_than_one_frame_time_has_gathered_and_the_rest_is_dropped()
    {
        // Three frames gather 0.1875 s, below 0.2 s; the fourth makes it 0.25 s and the sprite
        // changes.
        Player.RunFrames(FramesPerStep - 1);
        Assert.Same(_frames[0], _image.Sprite);

        Player.Step();
        Assert.Same(_frames[1], _image.Sprite);

        // Exactly 1 / FPS is not enough: at 4 per second the step waits for the fifth frame, not the fourth.
        _player.FPS = 4f;
        // Four frames gather exactly 0.25 s. Had the 0.05 s left over from the previous step been
        // kept, the sum would be 0.3 s and the sprite would have changed here already.
        Player.RunFrames(4);
        Assert.Same(_frames[1], _image.Sprite);
        Player.Step();
        Assert.Same(_frames[2], _image.Sprite);
    }

    [Fact]
    public void Forward_without_loop_ends_once_on_the_last_frame_and_resuming_ends_again_without_running_off()
    {
        // The third step finds no further frame: it keeps "c", calls AnimationEnd and stops. The
        // end is thus reported one frame time after the last frame appears.
        Assert.Equal(["b", "c", "c"], Steps(3));
        Assert.Equal(1, _ends);
        Assert.False(_player.IsPlaying);

        _player.Resume();
        Assert.Equal(["c"], Steps(1));
        Assert.Equal(2, _ends);
        Assert.False(_player.IsPlaying);

        _player.Play();
        // Play does not rewind. The first of these steps ends again and stops the player, so the
        // second adds nothing and the count goes from 2 to 3.
        Steps(2);
        Assert.Equal(3, _ends);
        Assert.Same(_frames[2], _image.Sprite);
        Assert.DoesNotContain(Lines, line => line.Type == Lumo.Engine.Diagnostics.LogType.Exception);

        // Turning round after the end shows the last frame at once.
        _player.PlayReverse();
        // The fourth step runs off the front, keeps "a" and reports the end.
        Assert.Equal(["c", "b", "a", "a"], Steps(4));
        Assert.Equal(4, _ends);
    }

    [Fact]
    public void A_stop_from_the_end_callback_sends_the_sequence_back_to_its_first_frame()
    {
        _player.AnimationEnd = () =>
        {
            _ends++;
            _player.Stop();
        };

        // The third step would keep "c", but Stop in the callback puts the first frame back.
        Assert.Equal(["b", "c", "a"], Steps(3));
        Assert.Equal(1, _ends);

        _player.Play();
        Assert.Equal(["b", "c"], Steps(2));
        Assert.Equal(1, _ends);

        // Backwards the same: the stop in the callback is not undone by the end of the sequence.
        _player.Stop();
        _player.PlayReverse();
        Assert.Equal(["a"], Steps(1));
        Assert.Equal(2, _ends);
        _player.Play();
        // "b" shows that the position is still the first frame after the callback's Stop, and not
        // somewhere before it.
        Assert.Equal(["b"], Steps(1));
    }

    [Fact]
    public void A_loop_wraps_at_both_ends_and_reports_every_wrap()
    {
        _player.Loop = true;
        // Two passes from "c" to "a" give two ends. In reverse from "a", the first and the fourth
        // step wrap to "c" and give two more.
        Assert.Equal(["b", "c", "a", "b", "c", "a"], Steps(6));
        Assert.Equal(2, _ends);

        _player.Stop();
        _player.PlayReverse();
        Assert.Equal(["c", "b", "a", "c"], Steps(4));
        Assert.Equal(4, _ends);
        Assert.True(_player.IsPlaying);
    }

    [Fact]
    public void Stop_and_restart_go_back_to_the_first_frame_and_pause_holds_the_frame()
    {
        Steps(2);
        _player.Stop();
        Assert.Same(_frames[0], _image.Sprite);
        Assert.Equal(["a", "a"], Steps(2));

        _player.ReStart();
        Assert.Equal(["b"], Steps(1));
        _player.Pause();
        Assert.Equal(["b", "b"], Steps(2));
        _player.Resume();
        Assert.Equal(["c"], Steps(1));
        // Neither Stop, ReStart nor Pause counts as an end.
        Assert.Equal(0, _ends);
    }

    [Fact]
    public void Without_frames_or_frame_rate_nothing_advances_and_no_operation_fails()
    {
        _player.SpriteFrames = [];
        _player.Stop();
        _player.ReStart();
        _player.Play();
        _player.PlayReverse();
        Steps(3);
        _player.SpriteFrames = null!;
        _player.ReStart();
        Steps(1);
        Assert.Equal(0, _player.FrameCount);

        _player.SpriteFrames = [.. _frames];
        // At a rate of zero a frame has no finite duration, so the sprite must stand still
        // although Play was called.
        _player.FPS = 0f;
        _player.Play();
        Assert.Equal(["a", "a"], Steps(2));

        Assert.Equal(0, _ends);
        Assert.DoesNotContain(Lines, line => line.Type == Lumo.Engine.Diagnostics.LogType.Exception);
    }

    [Fact]
    public void Frames_replaced_by_fewer_while_it_plays_are_never_indexed_past()
    {
        Steps(2);
        // The position was on the third frame and now lies beyond a list of one. Two reverse steps
        // must show "a" and report a single end.
        _player.SpriteFrames = [_frames[0]];
        _player.PlayReverse();

        Assert.Equal(["a", "a"], Steps(2));
        Assert.Equal(1, _ends);
        Assert.DoesNotContain(Lines, line => line.Type == Lumo.Engine.Diagnostics.LogType.Exception);
    }

    [Fact]
    public void Without_auto_play_it_waits_and_the_colour_is_replaced()
    {
        var holder = new GameObject("still");
        Image image = holder.AddComponent<Image>();
        // The object is inactive while the component is added, so that AutoPlay can be changed
        // before it starts. The field is not public and is looked up by name: renaming it makes
        // this test fail at run time, not at compile time.
        holder.SetActive(false);
        SequenceAnimationPlayer still = holder.AddComponent<SequenceAnimationPlayer>();
        typeof(SequenceAnimationPlayer).GetField("AutoPlay", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(still, false);
        still.SpriteFrames = [.. _frames];
        holder.SetActive(true);
        image.Color = new Color(0.5f, 0.5f, 0.5f, 1f);

        Player.RunFrames(FramesPerStep * 2);
        still.AdditivelyColor(new Color(0.1f, 0.2f, 0.3f, 0.4f));

        Assert.False(still.IsPlaying);
        Assert.Null(image.Sprite);
        // The new colour stands alone; a sum would have given a red of 0.6.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), image.Color);
    }

    /// <summary>Runs <paramref name="count"/> animation steps and names the frame on screen after each.</summary>
    private List<string> Steps(int count)
    {
        var shown = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Four frames are 0.25 s, one step at the default rate. As the rest is dropped, the
            // steps do not drift however many are run.
            Player.RunFrames(FramesPerStep);
            shown.Add(_image.Sprite?.Name ?? "none");
        }

        return shown;
    }

    private static Sprite Frame(string name)
    {
        // The sprite reports the name of its texture, which is what Steps returns.
        var texture = new Texture2D(2, 2) { Name = name };
        return Sprite.Create(texture);
    }
}
