using Lumo.Engine.Scenes;

/// <summary>
/// Everything the module knows of one game mode: its game and download scenes, what its launcher and its content
/// agree on (the download label, the key of the logic module, a text asset whose bytes are the module, the key of
/// the game scene, the prefix of its client errors), the launcher that its download scene holds and how that scene
/// looks.
/// </summary>
internal sealed record ModeRow(
    LumoGameMode Mode,
    string GameScene,
    string DownloadScene,
    string Label,
    string ModuleKey,
    string SceneKey,
    string ErrorPrefix,
    Func<GameObject, DownloadLauncher> AddLauncher,
    DownloadLook Look);
