namespace Zorvik;

/// <summary>The module's scene names: its own three, and the game and download scene of each game mode, by game type.</summary>
internal static class SceneTable
{
    public const string GameEnter = "GameEnter";
    public const string AndroidEmpty = "AndroidEmpty";
    public const string DontDestroyOnLoad = "DontDestroyOnLoad";

    /// <summary>The game scene of <paramref name="gameType"/>; empty text outside the table.</summary>
    public static string GameScene(int gameType)
    {
        return ModeTable.Find(gameType)?.GameScene ?? string.Empty;
    }

    /// <summary>The download scene of <paramref name="gameType"/>; empty text outside the table.</summary>
    public static string DownloadScene(int gameType)
    {
        return ModeTable.Find(gameType)?.DownloadScene ?? string.Empty;
    }

    /// <summary>True when <paramref name="sceneName"/> is the game or the download scene of <paramref name="gameType"/>.</summary>
    public static bool IsSceneOf(int gameType, string sceneName)
    {
        return ModeTable.Find(gameType) is ModeRow row && (sceneName == row.GameScene || sceneName == row.DownloadScene);
    }

    /// <summary>The game type whose game or download scene is named <paramref name="sceneName"/>, or null.</summary>
    public static int? ModeOf(string sceneName)
    {
        foreach (ModeRow row in ModeTable.All)
        {
            if (sceneName == row.GameScene || sceneName == row.DownloadScene)
            {
                return (int)row.Mode;
            }
        }

        return null;
    }
}
