using System.Globalization;
using Lumo.Engine.Scenes;
using Zorvik;

/// <summary>The open-game order as the start and the idle scene controllers carry it out.</summary>
internal static class OpenGameHandler
{
    public const string LanguageKey = "tornq-language";

    /// <summary>A type-0 message stores its language, when it carries one, and loads the mode's download scene by name alone.</summary>
    public static void Handle(RounteMsg msg)
    {
        if (msg.type != 0)
        {
            return;
        }

        if (msg.jsonRus is not null && msg.jsonRus.TryGetValue(LanguageKey, out object? language) && language is not null)
        {
            LumoIns.getInstance().gameLanguage = Convert.ToString(language, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        string downloadScene = SceneTable.DownloadScene(msg.gameType);
        if (downloadScene.Length > 0)
        {
            SceneManager.LoadScene(downloadScene);
        }
    }
}
