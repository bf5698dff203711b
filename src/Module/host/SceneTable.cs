namespace Zorvik;

/// <summary>The module's scene names: the game and download scene of each game mode, by game type.</summary>
internal static class SceneTable
{
    public const string GameEnter = "GameEnter";
    public const string AndroidEmpty = "AndroidEmpty";
    public const string DontDestroyOnLoad = "DontDestroyOnLoad";

    private static readonly string[] s_gameScenes = ["Ready", "VelunePrepare", "SkarnetGame", "Nookle", "Quellet8"];
    private static readonly string[] s_downloadScenes = ["Download", "VeluneDownload", "SkarnetDownload", "NookleDownload", "QuelletDownload"];

    /// <summary>The game scene of <paramref name="gameType"/>; empty text outside the table.</summary>
    public static string GameScene(int gameType)
    {
        return (uint)gameType < (uint)s_gameScenes.Length ? s_gameScenes[gameType] : string.Empty;
    }

    /// <summary>The download scene of <paramref name="gameType"/>; empty text outside the table.</summary>
    public static string DownloadScene(int gameType)
    {
        return (uint)gameType < (uint)s_downloadScenes.Length ? s_downloadScenes[gameType] : string.Empty;
    }

    /// <summary>True when <paramref name="sceneName"/> is the game or the download scene of <paramref name="gameType"/>.</summary>
    public static bool IsSceneOf(int gameType, string sceneName)
    {
        return sceneName.Length > 0 && (sceneName == GameScene(gameType) || sceneName == DownloadScene(gameType));
    }

    /// <summary>The game type whose game or download scene is named <paramref name="sceneName"/>, or null.</summary>
    public static int? ModeOf(string sceneName)
    {
        for (int gameType = 0; gameType < s_gameScenes.Length; gameType++)
        {
            if (IsSceneOf(gameType, sceneName))
            {
                return gameType;
            }
        }

        return null;
    }
}
