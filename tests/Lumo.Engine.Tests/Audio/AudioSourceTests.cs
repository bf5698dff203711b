/*
 * Checks the playback state of an audio source while a headless player advances time by 1/60
 * second per frame. Each test starts its own player, attaches a source to a new object and drives
 * it through Play, Pause, Stop or a property change. Stepping the player is what moves playback
 * on, so the number of frames decides whether the short clip has ended.
 */
using Lumo.Engine.Audio;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests.Audio;

/// <summary>Sources here run without a sound device, as on CI: they keep their state and stay silent.</summary>
public sealed class AudioSourceTests
{
    // A tenth of a second at 60 frames per second ends within the seventh frame.
    private static readonly AudioClip s_tenthOfASecond = AudioClip.Create("blip", new float[800], 1, 8000);

    [Fact]
    public void A_source_plays_pauses_resumes_and_stops_without_a_device()
    {
        using var run = Headless.Start();
        AudioSource source = new GameObject("sound").AddComponent<AudioSource>();
        source.Clip = s_tenthOfASecond;
        Assert.False(AudioDevice.IsReady);

        source.Play();
        Assert.True(source.IsPlaying);
        run.Player.RunFrames(2);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        float pausedAt = source.Time;
        // Ten frames last longer than the whole clip, so a pause that let time run on would change
        // the position or end playback.
        run.Player.RunFrames(10);
        Assert.Equal(pausedAt, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        // Stop rewinds to the start, whereas Pause kept the position.
        Assert.Equal(0f, source.Time);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_clip_that_reaches_its_end_stops_unless_the_source_loops(bool loop, bool playingAfter)
    {
        using var run = Headless.Start();
        AudioSource source = new GameObject("sound").AddComponent<AudioSource>();
        source.Clip = s_tenthOfASecond;
        source.Loop = loop;
        run.Player.Step();

        source.Play();
        // Five frames are about 0.083 seconds, short of the clip's 0.1; ten more bring the total
        // to 0.25, past the end, where only the looping source still plays.
        run.Player.RunFrames(5);
        Assert.True(source.IsPlaying);
        run.Player.RunFrames(10);

        Assert.Equal(playingAfter, source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_does_not_play_and_volume_and_mute_are_kept()
    {
        using var run = Headless.Start();
        AudioSource source = new GameObject("sound").AddComponent<AudioSource>();

        source.Play();
        // Values above 1 are clamped, so 3 reads back as 1, while 0.2 is kept as given.
        source.Volume = 3f;
        source.Mute = true;

        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.True(source.Mute);
        source.Volume = 0.2f;
        Assert.Equal(0.2f, source.Volume);
    }

    [Fact]
    public void Disabling_a_source_or_changing_its_clip_stops_it()
    {
        using var run = Headless.Start();
        AudioSource source = new GameObject("sound").AddComponent<AudioSource>();
        source.Clip = s_tenthOfASecond;
        // Looping rules out the clip's end as the reason for a stop, leaving only the disabling or
        // the clip change.
        source.Loop = true;

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // Enabling does not have to resume playback here; the explicit Play sets up the second
        // case.
        source.Enabled = true;
        source.Play();
        source.Clip = AudioClip.Create("other", new float[8000], 1, 8000);
        Assert.False(source.IsPlaying);
    }
}
