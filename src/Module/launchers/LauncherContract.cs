/// <summary>
/// What a launcher and its mode's content agree on: the mode, the download label, the key of the logic module
/// (a text asset whose bytes are the module), the key of the game scene and the prefix of the client errors.
/// </summary>
internal sealed record LauncherContract(LumoGameMode Mode, string Label, string ModuleKey, string SceneKey, string ErrorPrefix)
{
    public static readonly LauncherContract Tarvelle = new(LumoGameMode.Tarvelle, "tarvelle", "Tarvelle", "Assets/Scenes/Ready.lumo", "tarvelle load :");
    public static readonly LauncherContract Velune = new(LumoGameMode.Velune, "velune", "Velune", "VelunePrepare", "velune load :");
    public static readonly LauncherContract Skarnet = new(LumoGameMode.Skarnet, "skarnet", "SkarnetDll", "SkarnetGame", "sk load :");
    public static readonly LauncherContract Nookle = new(LumoGameMode.Nookle, "nookle", "NookleDll", "Nookle", "sk load :");
    public static readonly LauncherContract Quellet = new(LumoGameMode.Quellet, "quellet", "QuelletDll", "Quellet8", "sk load :");
}
