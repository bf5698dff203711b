using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// Gives the text widget of its object a font from content at start, in its Traditional form unless the language
/// is "zh-Hans". Each start takes one reference of the font's key in the content loader.
/// </summary>
public class TextSetFont : Component
{
    public TextSetFontName fontName;

    protected override void Start()
    {
        Text? text = GetComponent<Text>();
        if (text is null)
        {
            return;
        }

        string key = FontKey(fontName, LumoIns.getInstance().isHant());
        Font? font = Singleton<AddressableResLoader>.Instance?.LoadAssetReference<Font>(key);
        if (font is null)
        {
            ClientActionHandler.clientCallback(ClientActionHandler.ActionClientLog, "TextSetFont is null" + "True");
            return;
        }

        text.Font = font;
    }

    /// <summary>The content keys a text of each font name takes in this language form.</summary>
    internal static IEnumerable<string> FontKeys(bool isHant)
    {
        return Enum.GetValues<TextSetFontName>().Select(name => FontKey(name, isHant)).Distinct(StringComparer.Ordinal);
    }

    private static string FontKey(TextSetFontName fontName, bool isHant)
    {
        return fontName switch
        {
            TextSetFontName.siyuanhei => "Font/siyuanhei",
            TextSetFontName.zhengkuxuehuahei => isHant ? "Font/velune_font_tw" : "Font/velune_font",
            _ => isHant ? "Font/fangyuehei_tw" : "Font/fangyuehei",
        };
    }
}
