using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// A one-line marquee: two copies of a text take turns scrolling from the right edge of the component's own
/// rectangle to the left until the moving one has gone its full width past the left side.
/// </summary>
public class AutoDanmu : Component
{
    private TITLES _titles;

    public Text? title;

    public Text? title2;

    /// <summary>Scroll speed in UI units per second.</summary>
    public int moveSpeed;

    public float showMidWidth;

    private int minWidth;
    private int maxWidth;
    private int width;
    private RectTransform? tran;
    private bool isCanStart;

    private enum TITLES
    {
        TITLE = 0,
        TITLE2 = 1,
    }

    /// <summary>Starts the marquee with <paramref name="content"/>; null or empty stops it and blanks both texts.</summary>
    public void Init(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            isCanStart = false;
            SetText(title, string.Empty);
            SetText(title2, string.Empty);
            return;
        }

        if (!IsAlive(title) || !IsAlive(title2))
        {
            isCanStart = false;
            EngineLog.Warning("AutoDanmu on " + GameObject.Name + " needs both of its text widgets to scroll");
            return;
        }

        _titles = TITLES.TITLE;
        title!.Value = content;
        title2!.Value = content;
        LayoutRebuilder.ForceRebuildLayoutImmediate(title.RectTransform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(title2.RectTransform);
        minWidth = (int)title.RectTransform.Rect.Width;
        maxWidth = (int)title.RectTransform.Rect.Width;
        width = EngineRandom.Range(minWidth, maxWidth);
        EngineLog.Log(minWidth + "    " + maxWidth);
        tran = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        var start = new Vector2(tran.Rect.Width, 0f);
        title.RectTransform.AnchoredPosition = start;
        title2.RectTransform.AnchoredPosition = start;
        isCanStart = true;
    }

    protected override void Update()
    {
        if (!isCanStart || !IsAlive(tran))
        {
            return;
        }

        Text? moving = _titles switch
        {
            TITLES.TITLE => title,
            TITLES.TITLE2 => title2,
            _ => null,
        };
        if (!IsAlive(moving))
        {
            return;
        }

        RectTransform rect = moving!.RectTransform;
        Vector2 position = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(position.X - (Time.DeltaTime * moveSpeed), position.Y);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        if (rect.AnchoredPosition.X <= -width)
        {
            rect.AnchoredPosition = new Vector2(tran!.Rect.Width, 0f);
            _titles = _titles == TITLES.TITLE ? TITLES.TITLE2 : TITLES.TITLE;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (IsAlive(text))
        {
            text!.Value = value;
        }
    }
}
