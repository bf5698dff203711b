using System.Numerics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Ui;

namespace Lumo.Samples;

/// <summary>What every sample logic module does: register its mode, say that it runs, and keep something moving.</summary>
internal static class SampleMode
{
    /// <summary>Registers the mode's record, as the downloaded logic of a mode always does when its game scene opens.</summary>
    public static void Register(LumoGameMode mode, LumoResLoader? resLoader)
    {
        LumoIns.getInstance().initLumoMode(new LumoGameModeBean(mode, resLoader, new SampleConnecter(mode)));
        LogUtils.log("sample " + mode + " registered");
    }

    /// <summary>Names the running module on the status line.</summary>
    public static void ShowRunning(Text? status, Type component)
    {
        if (status is not null)
        {
            status.Value = "逻辑模块运行中 · " + component.Assembly.GetName().Name;
        }
    }

    /// <summary>Lets a picture grow and shrink slowly around its size, so a still frame is told from a stuck one.</summary>
    public static void Breathe(RectTransform? picture, float size)
    {
        if (picture is not null)
        {
            float scale = 1f + (0.04f * MathF.Sin(Time.TimeSinceStart * 2f));
            picture.SizeDelta = new Vector2(size * scale, size * scale);
        }
    }
}
