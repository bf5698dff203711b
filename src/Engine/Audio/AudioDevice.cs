using System.Runtime.CompilerServices;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering.Window;
using Raylib_cs;

namespace Lumo.Engine.Audio;

/// <summary>
/// The process's sound output. Until it is open (and where it cannot open, as on machines without a sound
/// card) audio sources keep their state and stay silent.
/// </summary>
public static class AudioDevice
{
    private static readonly ConditionalWeakTable<AudioClip, ClipSound> s_sounds = [];
    private static readonly List<ClipSound> s_loaded = [];
    private static bool s_triedOpen;

    public static bool IsReady { get; private set; }

    /// <summary>Opens the device once; tells whether sound can be heard.</summary>
    public static bool TryOpen()
    {
        if (s_triedOpen)
        {
            return IsReady;
        }

        s_triedOpen = true;
        try
        {
            // The outcome is told in one warning line below, not by the sound libraries' own lines.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (EngineLog.HoldConsole())
            using (NativeErrorOutput.Muted())
            {
                Raylib.InitAudioDevice();
            }

            IsReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning("No audio device: " + exception.Message);
            IsReady = false;
        }
        finally
        {
            RaylibLog.Quiet();
        }

        if (!IsReady)
        {
            EngineLog.Warning("No audio device could be opened; sounds stay silent");
        }

        return IsReady;
    }

    public static void Close()
    {
        if (IsReady)
        {
            foreach (ClipSound loaded in s_loaded)
            {
                Raylib.UnloadSound(loaded.Sound);
            }

            s_loaded.Clear();
            s_sounds.Clear();
            IsReady = false;
            Raylib.CloseAudioDevice();
        }

        s_triedOpen = false;
    }

    /// <summary>A voice of its own for a clip (several sources may play one clip at once); null without a device.</summary>
    internal static Sound? CreateVoice(AudioClip clip)
    {
        if (!IsReady || clip.Samples == 0)
        {
            return null;
        }

        Sound sound = s_sounds.GetValue(clip, Load).Sound;
        return Raylib.LoadSoundAlias(sound);
    }

    internal static void ReleaseVoice(Sound voice)
    {
        if (IsReady)
        {
            Raylib.UnloadSoundAlias(voice);
        }
    }

    private static unsafe ClipSound Load(AudioClip clip)
    {
        fixed (float* samples = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            var loaded = new ClipSound(Raylib.LoadSoundFromWave(wave));
            s_loaded.Add(loaded);
            return loaded;
        }
    }

    /// <summary>Holds a clip's sound data; it is freed when the device closes (clips are few and small).</summary>
    private sealed class ClipSound(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }
}
