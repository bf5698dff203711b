using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Raylib_cs;

namespace Lumo.Engine.Audio;

/// <summary>
/// Plays a clip on its object. The source keeps its own play state and position (advanced by unscaled frame
/// time), so it behaves the same with or without a sound device; with one, it is also heard.
/// Disabling or destroying the source stops it.
/// </summary>
public class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private State _state = State.Stopped;
    private float _position;
    private Sound? _voice;

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            ReleaseVoice();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Between 0 and 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>A muted source plays on, silently.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _position;

    /// <summary>Plays the clip from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip is null || IsDestroyed)
        {
            return;
        }

        _state = State.Playing;
        _position = 0f;
        if (EnsureVoice() is Sound voice)
        {
            ApplyVolume();
            Raylib.PlaySound(voice);
        }
    }

    public void Stop()
    {
        if (_state != State.Stopped && _voice is Sound voice && AudioDevice.IsReady)
        {
            Raylib.StopSound(voice);
        }

        _state = State.Stopped;
        _position = 0f;
    }

    public void Pause()
    {
        if (_state != State.Playing)
        {
            return;
        }

        _state = State.Paused;
        if (_voice is Sound voice && AudioDevice.IsReady)
        {
            Raylib.PauseSound(voice);
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> stopped.</summary>
    public void UnPause()
    {
        if (_state != State.Paused)
        {
            return;
        }

        _state = State.Playing;
        if (_voice is Sound voice && AudioDevice.IsReady)
        {
            Raylib.ResumeSound(voice);
        }
    }

    protected override void Update()
    {
        if (_state != State.Playing || _clip is null)
        {
            return;
        }

        _position += Runtime.Time.UnscaledDeltaTime;
        float length = _clip.Length;
        if (_position < length)
        {
            return;
        }

        if (!Loop || length <= 0f)
        {
            _state = State.Stopped;
            _position = 0f;
            return;
        }

        _position %= length;
        if (_voice is Sound voice && AudioDevice.IsReady)
        {
            Raylib.PlaySound(voice);
        }
    }

    protected override void OnDisable()
    {
        Stop();
    }

    protected override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    private Sound? EnsureVoice()
    {
        if (_voice is null && _clip is not null)
        {
            _voice = AudioDevice.CreateVoice(_clip);
        }

        return _voice;
    }

    private void ReleaseVoice()
    {
        if (_voice is Sound voice)
        {
            AudioDevice.ReleaseVoice(voice);
            _voice = null;
        }
    }

    private void ApplyVolume()
    {
        if (_voice is Sound voice && AudioDevice.IsReady)
        {
            Raylib.SetSoundVolume(voice, _mute ? 0f : _volume);
        }
    }
}
