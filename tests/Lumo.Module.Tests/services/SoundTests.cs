/*
 * Drives the Sound component inside a ContentScope, whose loader supplies the clips "beep" and
 * "boop" while "missing" fails to load. The constructor adds the component and steps one frame,
 * which creates its audio sources. The tests then call it directly and compare the state of the
 * sources, the loader's reference count per clip and the exact log lines. Those log texts are
 * compared literally, so changing one in Sound breaks tests here.
 */
using Lumo.Engine.Audio;
using Lumo.Engine.Scenes;

namespace Lumo.Module.Tests.services;

public sealed class SoundTests : IDisposable
{
    private readonly ContentScope _content = new ContentScope().Ready();
    private readonly Sound _sound;

    public SoundTests()
    {
        _sound = new GameObject("Sound").AddComponent<Sound>();
        // Runs the start step. Without it the component has no sources and its calls do nothing,
        // as the test with the early component shows.
        _content.Player.Step();
    }

    /// <summary>
    /// Relies on the background source being added first; the effect sources follow in the order
    /// btn, road, round, other.
    /// </summary>
    private AudioSource Bg => _sound.GameObject.GetComponents<AudioSource>()[0];

    public void Dispose()
    {
        _content.Dispose();
    }

    [Fact]
    public void Starting_adds_a_looping_background_source_and_four_effect_sources_at_their_volumes()
    {
        IReadOnlyList<AudioSource> sources = _sound.GameObject.GetComponents<AudioSource>();

        Assert.Equal(5, sources.Count);
        Assert.Equal([_sound.btn_effect, _sound.road_effect, _sound.round_effect, _sound.other_effect], sources.Skip(1));
        Assert.Equal([true, false, false, false, false], sources.Select(s => s.Loop));
        Assert.Equal([0.2f, 0.5f, 0.5f, 0.5f, 0.5f], sources.Select(s => s.Volume));
        Assert.Contains("Start------ 重新创建的一个", _content.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Effects_take_the_first_idle_pooled_source_and_one_asked_for_while_all_three_are_busy_is_dropped()
    {
        _sound.playEffect("beep");
        _sound.playEffect("beep");
        _sound.playEffect("beep");
        // Three beeps have filled btn, road and round in that order, and this frees the last one.
        // PlayBtnEffect therefore lands on round_effect whatever its name says, and PlayRoadEffect
        // finds nothing idle.
        _sound.round_effect!.Stop();
        _sound.PlayBtnEffect("boop");
        _sound.PlayRoadEffect("boop");

        Assert.Equal("boop", _sound.round_effect.Clip?.Name);
        Assert.Equal(["beep", "beep", "boop"], new[] { _sound.btn_effect, _sound.road_effect, _sound.round_effect }.Select(s => s!.Clip?.Name));
        Assert.True(_sound.btn_effect!.IsPlaying && _sound.road_effect!.IsPlaying && _sound.round_effect.IsPlaying);
        Assert.False(_sound.other_effect!.IsPlaying);
        Assert.Equal(3, _content.Loader.loadedReferencesCount["audio/beep"]);
        // Two although one boop sounds: the dropped request has taken its reference as well.
        Assert.Equal(2, _content.Loader.loadedReferencesCount["audio/boop"]);
    }

    [Fact]
    public void The_other_effect_sounds_on_an_idle_pooled_source_and_always_on_the_other_source()
    {
        _sound.PlayOtherEffect("beep");
        Assert.True(_sound.btn_effect!.IsPlaying);
        Assert.True(_sound.other_effect!.IsPlaying);
        // One call, two references: one for the pooled source and one for other_effect.
        Assert.Equal(2, _content.Loader.loadedReferencesCount["audio/beep"]);

        _sound.playEffect("beep");
        _sound.playEffect("beep");
        // The beeps are still sounding after these frames, so the pool stays busy and the boop can
        // go to other_effect alone. Its time of 0 shows that the clip started afresh.
        _content.Player.RunFrames(6);
        _sound.PlayOtherEffect("boop");

        Assert.Equal(["beep", "beep", "beep", "boop"], new[] { _sound.btn_effect, _sound.road_effect, _sound.round_effect, _sound.other_effect }.Select(s => s!.Clip?.Name));
        Assert.Equal(0f, _sound.other_effect.Time);
    }

    [Fact]
    public void A_background_clip_that_does_not_load_restarts_the_music_that_was_playing()
    {
        _sound.PlayBG("beep");
        // Moves the playing position away from 0, so that the restart below can be told from music
        // that simply went on.
        _content.Player.RunFrames(10);
        Assert.True(Bg.Time > 0);
        _content.Lines.Clear();

        _sound.PlayBG("missing");

        Assert.True(Bg.IsPlaying);
        Assert.Equal("beep", Bg.Clip?.Name);
        Assert.Equal(0f, Bg.Time);
        // The third line names the clip that was kept, and True in the last one says that it
        // plays. With no earlier clip, the next test gets an empty name and False.
        Assert.Equal(
            ["Start------ 播放这个音乐missing", "Start------    播放这个音乐True", "Start------    这个旧音乐的名字beep", "Start------    开始播放这个音乐True"],
            _content.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_first_background_clip_that_does_not_load_plays_nothing()
    {
        _sound.PlayBG("missing");

        Assert.False(Bg.IsPlaying);
        Assert.Equal(["Start------    这个旧音乐的名字", "Start------    开始播放这个音乐False"], _content.Lines.Select(l => l.Text).TakeLast(2));
    }

    [Fact]
    public void Each_background_play_takes_one_more_reference_of_its_clip()
    {
        _sound.PlayBG("beep");
        _sound.PlayBG("beep");

        // Playing the clip that is already on still loads it again, and the second call gives no
        // reference back.
        Assert.Equal(2, _content.Loader.loadedReferencesCount["audio/beep"]);
    }

    [Fact]
    public void Muting_the_background_keeps_it_playing_silently_and_unmuting_restores_its_volume()
    {
        // Muted before anything plays, so PlayBG has to start the clip without raising the volume
        // again.
        _sound.setMute(true);
        _sound.PlayBG("beep");
        Assert.True(Bg.IsPlaying);
        Assert.Equal((0f, true), (Bg.Volume, Bg.Mute));

        _sound.setMute(false);
        Assert.Equal((0.2f, false), (Bg.Volume, Bg.Mute));

        _sound.setBtnMute(true);
        // Despite its name, setBtnMute covers all four effect sources and not just btn_effect.
        Assert.All(_sound.GameObject.GetComponents<AudioSource>().Skip(1), s => Assert.Equal((0f, true), (s.Volume, s.Mute)));
        _sound.setBtnMute(false);
        Assert.All(_sound.GameObject.GetComponents<AudioSource>().Skip(1), s => Assert.Equal((0.5f, false), (s.Volume, s.Mute)));
    }

    [Fact]
    public void Reset_pauses_all_five_sources_and_the_next_effect_takes_the_first_source_again()
    {
        _sound.PlayBG("beep");
        _sound.PlayOtherEffect("beep");
        // Now the background, btn and other (from PlayOtherEffect) and road are playing. round was
        // never started, so it is missing from the paused sources below.
        _sound.playEffect("beep");
        _content.Lines.Clear();

        _sound.reset();

        Assert.Equal(
            [Bg, _sound.btn_effect, _sound.road_effect, _sound.other_effect],
            _sound.GameObject.GetComponents<AudioSource>().Where(s => s.IsPaused));
        Assert.Equal(["Start------    暂停了Sound (Sound)", "clientCallback101 Sound reset"], _content.Lines.Select(l => l.Text));

        _sound.playEffect("boop");
        // A paused source counts as idle, so the search begins at btn_effect again and replaces
        // its clip.
        Assert.Equal("boop", _sound.btn_effect!.Clip?.Name);
        Assert.True(_sound.btn_effect.IsPlaying);
    }

    [Fact]
    public void Calls_before_the_start_step_do_nothing_and_reset_with_no_registered_sound_names_none()
    {
        // No frame is stepped after this, so the calls below run without sources and must not take
        // a reference to the clip.
        var early = new GameObject("early").AddComponent<Sound>();
        early.PlayBG("beep");
        early.PlayOtherEffect("beep");
        early.setMute(true);
        Assert.False(_content.Loader.loadedReferences.ContainsKey("audio/beep"));

        // Removes the registered sound. The early component does not take its place, so the log
        // line of reset ends without a name.
        Component.Destroy(_sound);
        _content.Lines.Clear();
        early.reset();

        Assert.Equal("Start------    暂停了", _content.Lines[0].Text);
    }

    [Fact]
    public void Auto_destroy_pauses_everything_and_destroys_only_the_component()
    {
        _sound.PlayBG("beep");
        _content.Lines.Clear();

        _sound.autoDestroy();

        Assert.True(_sound.IsDestroyed);
        Assert.Null(Sound.Instance);
        Assert.False(_sound.GameObject.IsDestroyed);
        // The sources belong to the object and outlive the component, paused but not removed.
        Assert.Equal(5, _sound.GameObject.GetComponents<AudioSource>().Count);
        Assert.True(Bg.IsPaused);
        // The order shows the path: autoDestroy logs, runs reset with its two lines, and then the
        // release is reported.
        Assert.Equal(
            ["clientCallback101 Sound autoDestroy", "Start------    暂停了Sound (Sound)", "clientCallback101 Sound reset", "绑定脚本的单列释放了", " Sound 释放了"],
            _content.Lines.Select(l => l.Text));
    }
}
