using System.Globalization;
using System.Numerics;
using System.Text;
using Lumo.Engine.Events;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

/// <summary>
/// The Skarnet room's top bar: heat, online count, room name and id from the host's room information, the
/// mute button, the unread-message dot and the round badge. Its buttons report to the host.
/// </summary>
public class SkarnetNavController : Component
{
    private const string Digits = "零一二三四五六七八九";
    private const string Units = "个十百千万亿兆京垓秭穰沟涧正载极";
    private const char NoBreakSpace = '\u00A0';
    private const string Ellipsis = "…";

    public Button? backBtn;
    public Button? moreBtn;
    public Button? msgBtn;
    public Button? muteBtn;
    public Text? hotLB;
    public Text? onlineLB;
    public Text? roomNameLB;
    public Text? roomIDLB;
    public GameObject? readPoint;
    public GameObject? roundBg;
    public Text? roundText;

    /// <summary>Shows the round badge reading 第…回合 for a round, or hides it for round 0.</summary>
    public void loadRound(uint round)
    {
        if (round == 0)
        {
            roundBg?.SetActive(false);
            if (roundText is not null)
            {
                roundText.Value = string.Empty;
            }

            return;
        }

        roundBg?.SetActive(true);
        if (roundText is not null)
        {
            roundText.Value = "第" + Numeral(round) + "回合";
        }
    }

    /// <summary>Sets the text, its last visible character replaced by "…" when the widget cannot show all of it.</summary>
    public void SetTextWithEllipsis(Text textComponent, string value)
    {
        ArgumentNullException.ThrowIfNull(textComponent);

        // No-break spaces keep a name with blanks on one line instead of breaking it at its blanks.
        string text = (value ?? string.Empty).Replace(' ', NoBreakSpace);
        var generator = new TextGenerator();
        if (!generator.Populate(text, textComponent.GetGenerationSettings(textComponent.RectTransform.Rect.Size)))
        {
            // Without a font nothing is drawn and nothing can be measured; the text is kept whole.
            textComponent.Value = text;
            return;
        }

        int visible = generator.CharacterCountVisible;
        if (visible < text.Length)
        {
            int kept = Math.Max(visible - 1, 0);

            // The ellipsis takes the place of a whole character, never of half a surrogate pair.
            if (kept > 0 && char.IsHighSurrogate(text[kept - 1]))
            {
                kept--;
            }

            text = text[..kept] + Ellipsis;
        }

        textComponent.Value = text;
    }

    /// <summary>The integer in Chinese numerals (10 reads 十, 10001 一万零一, −5 -五).</summary>
    public string Rel(int input)
    {
        return Numeral(input);
    }

    protected override void Awake()
    {
        readPoint?.SetActive(false);
        OnPress(backBtn, 31);
        OnPress(muteBtn, 32);
        OnPress(msgBtn, 33);
        OnPress(moreBtn, 34);
        OnPress(onlineLB?.GetComponent<Button>(), 35);
        OnPress(roomNameLB?.GetComponent<Button>(), 37);
        EventBus.Global.Subscribe<RounteMsg>(OnRoute, GameObject);
    }

    private static void OnPress(Button? button, int actionId)
    {
        button?.OnClick.AddListener(() => ClientActionHandler.clientCallback(actionId, string.Empty));
    }

    // A long keeps the magnitude of the smallest int, and of every round the host can count.
    private static string Numeral(long input)
    {
        long magnitude = Math.Abs(input);
        string digits = magnitude.ToString(CultureInfo.InvariantCulture);
        int groupCount = (digits.Length + 3) / 4;
        int firstLength = digits.Length - ((groupCount - 1) * 4);
        var numeral = new StringBuilder();
        if (input < 0)
        {
            numeral.Append('-');
        }

        for (int i = 0; i < groupCount; i++)
        {
            string group = i == 0 ? digits[..firstLength] : digits.Substring(firstLength + ((i - 1) * 4), 4);
            string text = GroupText(group, mostSignificant: i == 0);
            if (groupCount == 1)
            {
                numeral.Append(text);
            }
            else if (i < groupCount - 1)
            {
                if (group.Any(d => d != '0'))
                {
                    numeral.Append(text).Append(Units[3 + groupCount - 1 - i]);
                }
            }
            else if (!text.EndsWith('零'))
            {
                numeral.Append(text);
            }
        }

        return numeral.ToString();
    }

    private static string GroupText(string group, bool mostSignificant)
    {
        var text = new StringBuilder();
        int length = group.Length;
        for (int j = 0; j < length; j++)
        {
            int digit = group[j] - '0';
            if (digit != 0)
            {
                text.Append(Digits[digit]).Append(Units[length - 1 - j]);
                continue;
            }

            text.Append(Digits[0]);
            while (j + 1 < length && group[j + 1] == '0')
            {
                j++;
            }
        }

        if ((text.Length > 1 && text[^1] == Digits[0]) || text[^1] == Units[0])
        {
            text.Length--;
        }

        if (mostSignificant && text.Length >= 2 && text[0] == Digits[1] && text[1] == Units[1])
        {
            text.Remove(0, 1);
        }

        return text.ToString();
    }

    private void OnRoute(RounteMsg message)
    {
        if (!SkarnetRoomInfo.TryRead(message, out SkarnetRoomInfoModel? info))
        {
            return;
        }

        if (info.hot is not null && hotLB is not null)
        {
            hotLB.Value = info.hot + "人气";
        }

        if (info.onLineCount is not null && onlineLB is not null)
        {
            onlineLB.Value = info.onLineCount + "人在线";
        }

        if (info.rootName is not null && roomNameLB is not null)
        {
            SetTextWithEllipsis(roomNameLB, info.rootName);
        }

        if (info.rootId is not null && roomIDLB is not null)
        {
            roomIDLB.Value = "ID：" + info.rootId;
        }

        if (info.isMute is not null)
        {
            SkarnetRoomInfo.SetSprite(muteBtn, info.isMute == "0" ? "SkarnetLocal/skarnet_nav_mute" : "SkarnetLocal/skarnet_nav_mute_s");
        }

        if (info.unReadCount is not null)
        {
            // The dot says that something is unread.
            readPoint?.SetActive(SkarnetRoomInfo.ParseNumber(info.unReadCount) >= 1);
        }

        if (info.navMargin is not null)
        {
            SkarnetRoomInfo.RectOf(this).AnchoredPosition = new Vector2(0f, -(float)SkarnetRoomInfo.ParseNumber(info.navMargin));
        }
    }
}
