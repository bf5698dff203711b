using Lumo.Engine.Media;

/// <summary>
/// The one table of the game modes, indexed by game type: the route, the scene controllers, the download scenes
/// and the launchers all read it, so a mode is added or renamed here and nowhere else.
/// </summary>
internal static class ModeTable
{
    private static readonly ModeRow[] s_rows =
    [
        Row<AddressableManager>(LumoGameMode.Tarvelle, "Ready", "Download", "tarvelle", "Tarvelle", "Assets/Scenes/Ready.lumo", "tarvelle load :",
            new DownloadLook("塔维尔大亨", Color.FromBytes(0x1E, 0x5C, 0x40), Color.FromBytes(0xF6, 0xD3, 0x6A))),
        Row<VeluneDownloadAsset>(LumoGameMode.Velune, "VelunePrepare", "VeluneDownload", "velune", "Velune", "VelunePrepare", "velune load :",
            new DownloadLook("维露恩", Color.FromBytes(0x3A, 0x2C, 0x6E), Color.FromBytes(0xF4, 0xE8, 0xB0))),
        Row<SkarnetDownloadAsset>(LumoGameMode.Skarnet, "SkarnetGame", "SkarnetDownload", "skarnet", "SkarnetDll", "SkarnetGame", "sk load :",
            new DownloadLook("斯卡内", Color.FromBytes(0x1E, 0x5A, 0x3C), Color.FromBytes(0xFF, 0xD9, 0x5A))),
        Row<NKDownloadAsset>(LumoGameMode.Nookle, "Nookle", "NookleDownload", "nookle", "NookleDll", "Nookle", "sk load :",
            new DownloadLook("努克尔", Color.FromBytes(0xC8, 0x7A, 0x3A), Color.FromBytes(0xFF, 0xF3, 0xDC))),
        Row<QLDownloadAsset>(LumoGameMode.Quellet, "Quellet8", "QuelletDownload", "quellet", "QuelletDll", "Quellet8", "sk load :",
            new DownloadLook("奎莱特", Color.FromBytes(0x1A, 0x6A, 0x4A), Color.White)),
    ];

    /// <summary>Every mode, in the order of their numbers.</summary>
    public static IReadOnlyList<ModeRow> All => s_rows;

    /// <summary>The row of <paramref name="mode"/>.</summary>
    public static ModeRow Of(LumoGameMode mode) => s_rows[(int)mode];

    /// <summary>The row of the mode numbered <paramref name="gameType"/>, or null outside the table.</summary>
    public static ModeRow? Find(int gameType) => (uint)gameType < (uint)s_rows.Length ? s_rows[gameType] : null;

    private static ModeRow Row<TLauncher>(LumoGameMode mode, string gameScene, string downloadScene, string label, string moduleKey, string sceneKey, string errorPrefix, DownloadLook look)
        where TLauncher : DownloadLauncher, new()
    {
        return new ModeRow(mode, gameScene, downloadScene, label, moduleKey, sceneKey, errorPrefix, launcherObject => launcherObject.AddComponent<TLauncher>(), look);
    }
}
