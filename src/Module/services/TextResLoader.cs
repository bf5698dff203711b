/// <summary>
/// The localisation store: Simplified Chinese texts and asset keys to their Traditional forms. The module's own
/// tables fill when the store starts; the two game tables are replaced as a whole by a mode's resources.
/// </summary>
public class TextResLoader : Singleton<TextResLoader>
{
    private readonly Dictionary<string, string> txtDic = new();
    public Dictionary<string, string> txtLocalizationDic = new();
    private readonly Dictionary<string, string> commonImageDic = new();
    public Dictionary<string, string> publicImageDic = new();

    /// <summary>The Traditional form of <paramref name="key"/> unless the language is "zh-Hans"; a text without one is answered with itself.</summary>
    public string getText(string key)
    {
        if (key is null || !LumoIns.getInstance().isHant())
        {
            return key!;
        }

        if (txtDic.TryGetValue(key, out string? text) || txtLocalizationDic.TryGetValue(key, out text))
        {
            return text;
        }

        return key;
    }

    /// <summary>The Traditional variant of an asset key unless the language is "zh-Hans"; a key without one is answered with itself.</summary>
    public string getLocationResName(string name)
    {
        if (name is null || !LumoIns.getInstance().isHant())
        {
            return name!;
        }

        if (commonImageDic.TryGetValue(name, out string? resName) || publicImageDic.TryGetValue(name, out resName))
        {
            return resName;
        }

        return name;
    }

    /// <summary>True when a table of texts holds <paramref name="txt"/>, whatever the language.</summary>
    public bool containTxt(string txt)
    {
        return txt is not null && (txtDic.ContainsKey(txt) || txtLocalizationDic.ContainsKey(txt));
    }

    public void initLanguageTxt()
    {
    }

    protected override void Start()
    {
        txtDic["离线"] = "離線";
        txtDic["开始游戏"] = "開始遊戲";
        txtDic["准备"] = "準備";
        txtDic["加入游戏"] = "加入遊戲";
        txtDic["取消准备"] = "取消準備";
        txtDic["退出游戏"] = "退出遊戲";
        txtDic["适合4～8人"] = "適合4～8人";

        commonImageDic["velune_reset"] = "velune_reset_tw";
        commonImageDic["loading_reset"] = "loading_reset_tw";
        commonImageDic["velune_game_logo"] = "velune_game_logo_tw";
        commonImageDic["velune_loading"] = "velune_loading_tw";
        commonImageDic["Font/fangyuehei"] = "Font/fangyuehei_tw";
    }
}
