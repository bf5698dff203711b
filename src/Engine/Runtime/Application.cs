namespace Lumo.Engine.Runtime;

/// <summary>The platform id and the folders of the running program.</summary>
public static class Application
{
    /// <summary>The platform id; settable so that tests can take another platform's paths.</summary>
    public static RuntimePlatform Platform
    {
        get => Player.CurrentOrNull?.Platform ?? RuntimePlatform.Other;
        set => Player.Current.Platform = value;
    }

    public static string DataPath => Player.Current.Options.DataPath;

    public static string StreamingAssetsPath => Player.Current.Options.StreamingAssetsPath;

    public static string PersistentDataPath => Player.Current.Options.PersistentDataPath;
}
