namespace Lumo.Engine.Runtime;

/// <summary>How a <see cref="Player"/> starts: platform id, folders, frame time, screen and renderer.</summary>
public sealed class PlayerOptions
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;

    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");

    /// <summary>The user's data folder unless set; it is looked for (and made where missing) only when no one set it.</summary>
    public string PersistentDataPath
    {
        get => field ??= UserDataFolder.Locate();
        set => field = value;
    }

    /// <summary>Folder of the built-in resources shipped with the program (see <see cref="Resources"/>).</summary>
    public string ResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>A fixed frame time in seconds (tests); null measures real time.</summary>
    public float? FixedDeltaTime { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>When true, engine log lines are not copied to the console.</summary>
    public bool Quiet { get; set; }

    /// <summary>Seed of <see cref="EngineRandom"/>; null seeds from the clock.</summary>
    public int? RandomSeed { get; set; }
}
