using System.Collections;
using System.Globalization;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;

/// <summary>
/// The Tarvelle board's sprites and land table, preloaded through the content loader before the game scene opens;
/// the Tarvelle mode's resource loader. Main thread only: every load completion arrives there.
/// </summary>
public sealed class RoadResManager : LumoResLoader
{
    /// <summary>
    /// The type <see cref="AddressableLoadCallback.onLoad"/> receives when a sprite group did not load; 0 means
    /// the board is ready. <see cref="LoadError"/> then names the groups.
    /// </summary>
    public const int LoadFailed = 1;

    private const int GroupCount = 5;
    private const string BgKey = "place_group";
    private const string TxtKey = "place_txt_group";
    private const string FgKey = "place_fg_group";
    private const string OwnKey = "place_own_state_group";
    private const string RewardKey = "img_road_reward_card";
    private const int BgSlots = 16;
    private const int FgSlots = 13;
    private const int TxtSlots = 45;
    private const int OwnColorSlots = 5;

    private static RoadResManager? manager;

    private Sprite?[]? bgSprites;
    private Sprite?[]? fgSprites;
    private Sprite?[]? txtSprites;
    private Sprite?[]? ownColorSprites;

    public bool hasInit;

    private Sprite? rewardCard;

    // Updated by a plain read and write, which is sound only because every completion runs on the main thread.
    private volatile int loadCnt;

    private readonly Dictionary<string, RoadResBean> resDictionary = new(StringComparer.Ordinal);

    // Keys of the groups of the running preload that gave no sprites; a failed group must still be counted down,
    // or the launcher would wait for the board for good.
    private readonly List<string> failedKeys = [];

    private RoadResManager()
    {
    }

    /// <summary>
    /// Why the last preload did not make the board, naming the sprite groups that gave nothing; null once a preload
    /// has succeeded (and before any has finished).
    /// </summary>
    public string? LoadError { get; private set; }

    public static RoadResManager getInstance()
    {
        return manager ??= new RoadResManager();
    }

    /// <summary>Installs the Tarvelle localisation tables in place of the store's two game tables.</summary>
    public void initLocalizationTxt()
    {
        TextResLoader? store = TextResLoader.Instance;
        if (store is null)
        {
            EngineLog.Error("RoadResManager initLocalizationTxt: no TextResLoader is registered");
            return;
        }

        var images = new Dictionary<string, string>();
        foreach (string key in TarvelleTables.AssetKeys)
        {
            images[key] = key + "_tw";
        }

        store.publicImageDic = images;

        var texts = new Dictionary<string, string>();
        foreach ((string hans, string hant) in TarvelleTables.Texts)
        {
            texts[hans] = hant;
        }

        store.txtLocalizationDic = texts;
    }

    /// <summary>The preload as a frame-stepped task: the five group loads start in its first step.</summary>
    public IEnumerator loadResources(AddressableLoadCallback loadCallback)
    {
        LoadSprites(loadCallback);
        yield return null;
    }

    /// <summary>The keys <see cref="LoadSprites"/> asks for: the four sprite groups, then the reward card, a single sprite.</summary>
    /// <remarks>Asked before the localisation tables are set up, the localised name is taken as they will give it.</remarks>
    internal static (string[] Groups, string Single) BoardKeys() => ([BgKey, LocalisedName(TxtKey), FgKey, OwnKey], RewardKey);

    /// <summary>Starts the five group loads; <paramref name="loadCallback"/> hears once, when the last one is done.</summary>
    public void LoadSprites(AddressableLoadCallback loadCallback)
    {
        ArgumentNullException.ThrowIfNull(loadCallback);
        loadCnt = GroupCount;
        failedKeys.Clear();

        const string bgKey = BgKey;
        Load<Sprite[]>(bgKey, result =>
        {
            bgSprites = Place(result, BgSlots);
            GroupLoaded(bgKey, result, $"{loadCnt}log bg ; {Environment.CurrentManagedThreadId}", loadCallback);
        });

        string txtKey = TxtKey.getGolbalName();
        Load<Sprite[]>(txtKey, result =>
        {
            txtSprites = Place(result, TxtSlots);
            GroupLoaded(txtKey, result, $"log txt{loadCnt}", loadCallback);
        });

        const string fgKey = FgKey;
        Load<Sprite[]>(fgKey, result =>
        {
            fgSprites = Place(result, FgSlots);
            GroupLoaded(fgKey, result, $"log fg{loadCnt}", loadCallback);
        });

        const string ownKey = OwnKey;
        Load<Sprite[]>(ownKey, result =>
        {
            ownColorSprites = Place(result, OwnColorSlots);
            GroupLoaded(ownKey, result, $"owned index{loadCnt}", loadCallback);
        });

        Load<Sprite>(RewardKey, result =>
        {
            LogUtils.log("owned rewardLoadResult");
            rewardCard = result;
            loadCnt = loadCnt - 1;
            checkLoadComplete(loadCallback);
        });
    }

    /// <summary>Rebuilds the land table from the loaded groups; a group not loaded gives empty sprites.</summary>
    public void initRes()
    {
        resDictionary.Clear();
        foreach ((string key, int bg, int txt, int fg) in LandTable.Rows)
        {
            bool special = fg >= 0;
            resDictionary.Add(key, new RoadResBean(Slot(bgSprites, bg), Slot(txtSprites, txt), special ? Slot(fgSprites, fg) : null, special));
        }
    }

    /// <summary>The land table's row of a board square id such as "land_4_red".</summary>
    /// <exception cref="KeyNotFoundException">The id is not in the table (also before the first preload).</exception>
    public RoadResBean getResBean(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!resDictionary.TryGetValue(id, out RoadResBean? bean))
        {
            throw new KeyNotFoundException($"the board has no square '{id}' in its land table");
        }

        return bean;
    }

    /// <summary>The Tarvelle text table's form of <paramref name="key"/> whatever the language, else the key itself.</summary>
    public string getText(string key)
    {
        if (key is not null && TextResLoader.Instance?.txtLocalizationDic.TryGetValue(key, out string? text) == true)
        {
            return text;
        }

        return key!;
    }

    /// <summary>
    /// Lets go of the sprites and detaches the instance; the content handles themselves go with the mode record's
    /// release of every content handle, before this runs.
    /// </summary>
    public void release()
    {
        rewardCard = null;
        bgSprites = null;
        fgSprites = null;
        txtSprites = null;
        ownColorSprites = null;
        hasInit = false;
        manager = null;
        LogUtils.log("Lumo RoadResManager release");
    }

    public Sprite? getRewardCardSprite() => rewardCard;

    public Sprite?[]? getOwnColors() => ownColorSprites;

    public Sprite?[]? getBGColors() => bgSprites;

    private static void Load<T>(string key, addressableLoadSpriteBlock<T> done)
        where T : class
    {
        AddressableResLoader? loader = AddressableResLoader.Instance;
        if (loader is null)
        {
            done(null);
            return;
        }

        loader.LoadAssetReferenceAsync(key, done);
    }

    private static string LocalisedName(string key)
    {
        string name = key.getGolbalName();
        return name == key && LumoIns.getInstance().isHant() && TarvelleTables.AssetKeys.Contains(key) ? key + "_tw" : name;
    }

    private static Sprite?[] Place(Sprite[]? loaded, int slots)
    {
        var placed = new Sprite?[slots];
        foreach (Sprite? sprite in loaded ?? [])
        {
            if (sprite is null)
            {
                continue;
            }

            int index = getIndexByName(sprite.Name);
            if (index >= 0 && index < slots)
            {
                placed[index] = sprite;
            }
        }

        return placed;
    }

    private static Sprite? Slot(Sprite?[]? sprites, int index)
    {
        return sprites is not null && index < sprites.Length ? sprites[index] : null;
    }

    /// <summary>The number after the last "_" of a sprite's name: -1 without one (or only in front), 0 when it is not a number.</summary>
    private static int getIndexByName(string name)
    {
        int underscore = name.LastIndexOf('_');
        if (underscore <= 0)
        {
            return -1;
        }

        return int.TryParse(name.AsSpan(underscore + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? index : 0;
    }

    private void GroupLoaded(string key, Sprite[]? result, string line, AddressableLoadCallback loadCallback)
    {
        if (result is null)
        {
            failedKeys.Add(key);
            LogUtils.log("RoadResManager load failed: " + key);
        }
        else
        {
            LogUtils.log(line);
        }

        loadCnt = loadCnt - 1;
        checkLoadComplete(loadCallback);
    }

    private void checkLoadComplete(AddressableLoadCallback loadCallback)
    {
        if (loadCnt > 0)
        {
            return;
        }

        if (failedKeys.Count > 0)
        {
            LoadError = "board sprites not loaded: " + string.Join(", ", failedKeys);
            failedKeys.Clear();
            loadCnt = GroupCount;
            loadCallback.onLoad(LoadFailed);
            return;
        }

        LoadError = null;
        initRes();
        loadCallback.onLoad(0);
        loadCnt = GroupCount;
        hasInit = true;
    }
}
