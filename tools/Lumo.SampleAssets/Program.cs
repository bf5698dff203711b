using Lumo.SampleAssets;
using SkiaSharp;

// Draws and writes the sample content's media and manifests into the samples folder: pictures (PNG), sounds (WAV),
// the sample font (copied from the engine's) and each folder's content.json. The files are committed; run this again after changing it:
//   lumo-sample-assets [samples folder]   (default: samples/ of this repository)
string repository = args.Length > 1 ? args[1] : FindRepository();
string samples = args.Length > 0 ? args[0] : Path.Combine(repository, "samples");
string fonts = Path.Combine(repository, "src", "Engine", "Resources", "Font");
Art.UseFonts(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));

var written = new List<string>();
void Write(string folder, string file, byte[] bytes)
{
    string path = Path.Combine(samples, folder, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    written.Add(path);
}

void WriteManifest(string folder, Manifest manifest) => Write(folder, "content.json", System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));

// Fonts every mode may ask for, in one package that comes with each mode's label: the engine's open-licensed
// Latin font with its licence beside it, under each name the localisation loads. Chinese falls back to the
// engine's own CJK font behind it.
Write("common", "Font/DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")));
Write("common", "Font/LICENSE-DejaVuSans.txt", File.ReadAllBytes(Path.Combine(fonts, "LICENSE-DejaVuSans.txt")));
var fontPackage = new Manifest("common", "tarvelle", "velune", "skarnet", "nookle", "quellet");
foreach (string key in new[] { "Font/fangyuehei", "Font/fangyuehei_tw", "Font/velune_font", "Font/velune_font_tw", "Font/siyuanhei" })
{
    fontPackage.Entry(key, "Font", "Font/DejaVuSans.ttf");
}

WriteManifest("common", fontPackage);

SpriteSheet backgrounds = Pictures.Backgrounds();
SpriteSheet texts = Pictures.Texts(traditional: false);
SpriteSheet textsTw = Pictures.Texts(traditional: true);
SpriteSheet foregrounds = Pictures.Foregrounds();
SpriteSheet owners = Pictures.Owners();
Write("tarvelle", "art/place_group.png", backgrounds.Png);
Write("tarvelle", "art/place_txt_group.png", texts.Png);
Write("tarvelle", "art/place_txt_group_tw.png", textsTw.Png);
Write("tarvelle", "art/place_fg_group.png", foregrounds.Png);
Write("tarvelle", "art/place_own_state_group.png", owners.Png);
Write("tarvelle", "art/img_road_reward_card.png", Pictures.RewardCard());
Write("tarvelle", "audio/tarvelle_bgm.wav", ToneWriter.Write((523.25, 0.25), (659.25, 0.25), (783.99, 0.25), (1046.5, 0.5)));
Write("tarvelle", "audio/tarvelle_dice.wav", ToneWriter.Write((880, 0.05), (660, 0.05), (990, 0.08)));
WriteManifest("tarvelle", new Manifest("tarvelle", "tarvelle")
    .Entry("Tarvelle", "TextAsset", ModuleFile("Tarvelle"))
    .Entry("Assets/Scenes/Ready.lumo", "Scene", "Ready.lumo")
    .Group("place_group", "art/place_group.png", backgrounds)
    .Group("place_txt_group", "art/place_txt_group.png", texts)
    .Group("place_txt_group_tw", "art/place_txt_group_tw.png", textsTw)
    .Group("place_fg_group", "art/place_fg_group.png", foregrounds)
    .Group("place_own_state_group", "art/place_own_state_group.png", owners)
    .Entry("img_road_reward_card", "Sprite", "art/img_road_reward_card.png")
    .Entry("audio/tarvelle_bgm", "AudioClip", "audio/tarvelle_bgm.wav")
    .Entry("audio/tarvelle_dice", "AudioClip", "audio/tarvelle_dice.wav"));

// The other modes: logic module, game scene, an emblem and a theme each. Velune and Skarnet show their titles as
// pictures, each with its Traditional form beside it, which the scene's image localisation swaps in for "zh-Hant";
// Velune's pair has the keys the module's own image table maps.
var veluneTitle = new SKColor(0xF4, 0xE8, 0xB0);
var skarnetTitle = new SKColor(0xFF, 0xD9, 0x5A);
foreach ((string folder, string mode, string moduleKey, string sceneKey, byte[] emblem, double note, (string Key, string Simplified, string Traditional, SKColor Color)? title) in new[]
{
    ("velune", "Velune", "Velune", "VelunePrepare", Pictures.VeluneEmblem(), 392.0, ("velune_game_logo", "维露恩 · 角色牌局", "維露恩 · 角色牌局", veluneTitle)),
    ("skarnet", "Skarnet", "SkarnetDll", "SkarnetGame", Pictures.SkarnetEmblem(), 440.0, ("skarnet_title", "斯卡内 · 回合牌局", "斯卡內 · 回合牌局", skarnetTitle)),
    ("nookle", "Nookle", "NookleDll", "Nookle", Pictures.NookleEmblem(), 493.88, ((string, string, string, SKColor)?)null),
    ("quellet", "Quellet", "QuelletDll", "Quellet8", Pictures.QuelletEmblem(), 587.33, null),
})
{
    Write(folder, "art/emblem.png", emblem);
    Write(folder, $"audio/{folder}_theme.wav", ToneWriter.Write((note, 0.2), (note * 1.25, 0.2), (note * 1.5, 0.4)));
    Manifest manifest = new Manifest(folder, folder)
        .Entry(moduleKey, "TextAsset", ModuleFile(mode))
        .Entry(sceneKey, "Scene", sceneKey + ".lumo")
        .Entry(folder + "/emblem", "Sprite", "art/emblem.png")
        .Entry($"audio/{folder}_theme", "AudioClip", $"audio/{folder}_theme.wav");
    if (title is var (key, simplified, traditional, color))
    {
        Write(folder, $"art/{key}.png", Pictures.Title(simplified, color));
        Write(folder, $"art/{key}_tw.png", Pictures.Title(traditional, color));
        manifest.Entry(key, "Sprite", $"art/{key}.png").Entry(key + "_tw", "Sprite", $"art/{key}_tw.png");
    }

    WriteManifest(folder, manifest);
}

foreach (string path in written)
{
    Console.WriteLine(path);
}

// Where each sample project leaves its logic module for the content build (see samples/Directory.Build.targets).
static string ModuleFile(string mode) => $"bin/module/Lumo.Samples.{mode}.dll";

static string FindRepository()
{
    for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Lumo.slnx")))
        {
            return folder.FullName;
        }
    }

    throw new DirectoryNotFoundException("no Lumo.slnx above " + AppContext.BaseDirectory + "; name the samples folder and the repository");
}
