using Lumo.Engine.Audio;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;

/// <summary>
/// The module's audio player: one looping background source and four effect sources on its own object. Clips are
/// content items under <see cref="ResourcesDir"/>, loaded synchronously through the content loader, which keeps
/// every reference taken until it releases all of them.
/// </summary>
/// <remarks>
/// The sources exist from the start step on; before it, play and mute calls do nothing and a reset pauses nothing.
/// </remarks>
public class Sound : Singleton<Sound>
{
    public bool isMute;
    private AudioSource? m_bg;
    public AudioSource? btn_effect;
    public AudioSource? road_effect;
    public AudioSource? round_effect;
    public AudioSource? other_effect;
    public string ResourcesDir = "audio/";
    public float bgVolume = 0.2f;
    public float souceVolume = 0.5f;

    public void setMute(bool mute)
    {
        if (m_bg is null)
        {
            return;
        }

        m_bg.Volume = mute ? 0 : bgVolume;
        m_bg.Mute = mute;
    }

    public void setBtnMute(bool mute)
    {
        if (btn_effect is null || road_effect is null || round_effect is null || other_effect is null)
        {
            return;
        }

        float volume = mute ? 0 : souceVolume;
        btn_effect.Volume = volume;
        road_effect.Volume = volume;
        round_effect.Volume = volume;
        other_effect.Volume = volume;
        round_effect.Mute = mute;
        btn_effect.Mute = mute;
        road_effect.Mute = mute;
        other_effect.Mute = mute;
    }

    /// <summary>Plays a background clip; a clip that does not load restarts the one the source already had.</summary>
    public void PlayBG(string audioName)
    {
        if (m_bg is null)
        {
            return;
        }

        EngineLog.Log("Start------ 播放这个音乐" + audioName);
        EngineLog.Log("Start------    播放这个音乐" + Flag(Instance?.m_bg?.IsPlaying == true));
        EngineLog.Log("Start------    这个旧音乐的名字" + (m_bg.Clip?.Name ?? string.Empty));
        AudioClip? clip = Load(audioName);
        if (m_bg.IsPlaying)
        {
            m_bg.Stop();
        }

        if (clip is not null)
        {
            m_bg.Clip = clip;
        }

        m_bg.Play();
        EngineLog.Log("Start------    开始播放这个音乐" + Flag(m_bg.IsPlaying));
    }

    /// <summary>Plays an effect on the first idle source of the pool; with all three busy it is dropped.</summary>
    public void playEffect(string audioName)
    {
        if (btn_effect is null || road_effect is null || round_effect is null)
        {
            return;
        }

        AudioClip? clip = Load(audioName);
        AudioSource? source = !btn_effect.IsPlaying ? btn_effect
            : !road_effect.IsPlaying ? road_effect
            : !round_effect.IsPlaying ? round_effect
            : null;
        if (clip is not null && source is not null)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    public void PlayBtnEffect(string audioName)
    {
        playEffect(audioName);
    }

    public void PlayRoundEffect(string audioName)
    {
        playEffect(audioName);
    }

    public void PlayRoadEffect(string audioName)
    {
        playEffect(audioName);
    }

    /// <summary>Plays an effect on the pool and, taking it over, on <see cref="other_effect"/>.</summary>
    public void PlayOtherEffect(string audioName)
    {
        if (other_effect is null)
        {
            return;
        }

        playEffect(audioName);
        AudioClip? clip = Load(audioName);
        if (other_effect.IsPlaying)
        {
            other_effect.Stop();
        }

        if (clip is not null)
        {
            other_effect.Clip = clip;
            other_effect.Play();
        }
    }

    /// <summary>Pauses all five sources; a paused source counts as idle for the next effect.</summary>
    public void reset()
    {
        EngineLog.Log("Start------    暂停了" + (Instance?.ToString() ?? string.Empty));
        LogUtils.log("Sound reset");
        m_bg?.Pause();
        btn_effect?.Pause();
        road_effect?.Pause();
        round_effect?.Pause();
        other_effect?.Pause();
    }

    /// <summary>Pauses everything and destroys this component; its object and the five sources stay.</summary>
    public void autoDestroy()
    {
        LogUtils.log("Sound autoDestroy");
        reset();
        if (GameObject.GetComponent<Sound>() is { } sound)
        {
            Destroy(sound);
        }
    }

    protected override void Start()
    {
        EngineLog.Log("Start------ 重新创建的一个");
        m_bg = GameObject.AddComponent<AudioSource>();
        m_bg.Loop = true;
        m_bg.Volume = bgVolume;
        btn_effect = GameObject.AddComponent<AudioSource>();
        road_effect = GameObject.AddComponent<AudioSource>();
        round_effect = GameObject.AddComponent<AudioSource>();
        other_effect = GameObject.AddComponent<AudioSource>();
        btn_effect.Volume = souceVolume;
        road_effect.Volume = souceVolume;
        round_effect.Volume = souceVolume;
        other_effect.Volume = souceVolume;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineLog.Log(" Sound 释放了");
    }

    private static string Flag(bool value)
    {
        return value ? "True" : "False";
    }

    private AudioClip? Load(string audioName)
    {
        return Singleton<AddressableResLoader>.Instance?.LoadAssetReference<AudioClip>(ResourcesDir + audioName);
    }
}
