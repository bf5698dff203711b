using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Rendering.Window;
using Lumo.Engine.Runtime;
using Newtonsoft.Json;
using Zorvik;

namespace Lumo.Desktop;

/// <summary>
/// The host's orders, as the phone host gives them: route messages handed to the module's route by send-message.
/// Keys and a strip of on-screen buttons (in the window's band above the module's screen) open each mode (with the language of the settings), leave, release,
/// send the REST configuration and the Skarnet room information; route texts of the command line follow, one per
/// frame, once the start scene has run its first frame.
/// </summary>
internal sealed class HostControls : IDisposable
{
    /// <summary>Height in pixels of the strip of buttons: the window's band above the module's screen.</summary>
    public const int StripHeight = (int)(StripRowHeight * 3);

    private const float StripRowHeight = 26f;
    private const int LabelSize = 11;
    private const int SmallestLabelSize = 7;

    // Made from its own settings: the game logic in this process may change Newtonsoft's global defaults.
    private static readonly JsonSerializer s_routeWriter = JsonSerializer.Create(new JsonSerializerSettings());

    private readonly Player _player;
    private readonly DesktopSettings _settings;
    private readonly TextWriter _console;
    private readonly Queue<(string Label, string Json)> _pending = new();
    private readonly HostControl[] _controls;
    private readonly (string Text, int Size)[] _labels;
    private float _labelsWidth = float.NaN;
    private float _stripWidth;
    private bool _startSceneRan;

    public HostControls(Player player, DesktopSettings settings, TextWriter console)
    {
        _player = player;
        _settings = settings;
        _console = console;
        _controls =
        [
            .. Enum.GetValues<LumoGameMode>().Select(mode => new HostControl(
                (int)mode + 1 + " " + mode, Key.D1 + (int)mode, 0, (int)mode, () => OpenGame((int)mode, _settings.Language))),
            new HostControl("L 离开", Key.L, 1, 0, Leave),
            new HostControl("R 释放", Key.R, 1, 1, Release),
            new HostControl("N REST", Key.N, 1, 2, () => RestConfiguration(_settings.RestHost, _settings.RestHeaders)),
            new HostControl("K 房间信息", Key.K, 2, 0, SkarnetRoomInfo),
        ];
        _labels = new (string, int)[_controls.Length];
        player.BeforeUpdate += OnBeforeUpdate;
    }

    /// <summary>Whether the strip of buttons is drawn and answers the pointer; H toggles it.</summary>
    public bool StripShown { get; set; } = true;

    /// <summary>Height in pixels of the window's band the strip needs: none while it is hidden.</summary>
    public int BandHeight => StripShown ? StripHeight : 0;

    /// <summary>The route text that opens a game mode, with the language under "tornq-language".</summary>
    public static string OpenGame(int gameType, string language) =>
        Text(0, gameType, new Dictionary<string, object?> { ["tornq-language"] = language });

    public static string Leave() => Text(-100, 0, null);

    /// <summary>Room information for the Skarnet room bars, with sample values of every field.</summary>
    public static string SkarnetRoomInfo() => Text(1, 2, new Dictionary<string, object?>
    {
        ["hot"] = "1288",
        ["onLineCount"] = "36",
        ["rootName"] = "Lumo 示例房间",
        ["rootId"] = "10086",
        ["isMute"] = "0",
        ["unReadCount"] = "0",
        ["isCloseMic"] = "1",
        ["navMargin"] = "0",
        ["tabbarMargin"] = "0",
    });

    public static string Release() => Text(-1, 0, null);

    /// <summary>The REST configuration: the base URL and the header texts of every request.</summary>
    public static string RestConfiguration(string host, IReadOnlyDictionary<string, string> headers) =>
        Text(-2, 0, new Dictionary<string, object?> { ["host"] = host, ["header"] = headers });

    /// <summary>Sends a route text of the command line once the start scene has run its first frame.</summary>
    public void Queue(string json)
    {
        _pending.Enqueue(("command line", json));
    }

    /// <summary>Puts the strip in the window's band: drawn there, pressed there, and the band given back while it is hidden.</summary>
    public void Attach(RaylibWindow window)
    {
        window.BandHeight = BandHeight;
        window.BandPaint += Paint;
        window.BandPressed += OnBandPress;
        window.KeyPressed += key =>
        {
            OnKey(key);
            window.BandHeight = BandHeight;
        };
    }

    /// <summary>Gives the order of a key, if it has one; H shows or hides the strip of buttons.</summary>
    public void OnKey(Key key)
    {
        if (key == Key.H)
        {
            StripShown = !StripShown;
        }
        else if (Array.Find(_controls, c => c.Key == key) is HostControl control)
        {
            _pending.Enqueue((control.Label, control.Message()));
        }
    }

    /// <summary>Draws the strip of buttons into the band above the module's screen, as wide as the band.</summary>
    public void Paint(OverlayPainter painter)
    {
        if (!StripShown)
        {
            return;
        }

        _stripWidth = painter.Size.X;
        if (_stripWidth != _labelsWidth)
        {
            _labelsWidth = _stripWidth;
            for (int i = 0; i < _controls.Length; i++)
            {
                _labels[i] = FitLabel(painter, _controls[i].Label, BoxOf(_controls[i]).Width - 1f);
            }
        }

        for (int i = 0; i < _controls.Length; i++)
        {
            RectF box = BoxOf(_controls[i]);
            painter.FillRect(box, new Color(0.25f, 0.3f, 0.45f, 0.9f), 4f);
            if (_labels[i].Size > 0)
            {
                painter.DrawText(_labels[i].Text, box, _labels[i].Size, Color.White);
            }
        }
    }

    /// <summary>Presses the strip's button under a point of the band (band pixels), as the strip was last drawn.</summary>
    public void OnBandPress(Vector2 point)
    {
        if (StripShown && Array.Find(_controls, c => BoxOf(c).Contains(point)) is HostControl pressed)
        {
            _pending.Enqueue((pressed.Label, pressed.Message()));
        }
    }

    public void Dispose()
    {
        _player.BeforeUpdate -= OnBeforeUpdate;
    }

    private static string Text(int type, int gameType, Dictionary<string, object?>? payload)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        s_routeWriter.Serialize(writer, new RounteMsg { type = type, gameType = gameType, jsonRus = payload });
        return writer.ToString();
    }

    /// <summary>
    /// The label on one line at the largest size that fits the width, else its key alone; nothing where not even that
    /// fits, rather than letters that run into the next button.
    /// </summary>
    private static (string Text, int Size) FitLabel(OverlayPainter painter, string label, float width)
    {
        foreach (string text in (string[])[label, label.Split(' ')[0]])
        {
            for (int size = LabelSize; size >= SmallestLabelSize; size--)
            {
                if (painter.MeasureText(text, size).X <= width)
                {
                    return (text, size);
                }
            }
        }

        return (string.Empty, 0);
    }

    private RectF BoxOf(HostControl control)
    {
        int columns = control.Row == 0 ? 5 : 3;
        float width = _stripWidth / columns;
        return new RectF((control.Column * width) + 2f, (control.Row * StripRowHeight) + 2f, width - 4f, StripRowHeight - 4f);
    }

    private void OnBeforeUpdate()
    {
        // The first frame builds the start scene and starts its controller, which subscribes to open-game orders.
        if (!_startSceneRan)
        {
            _startSceneRan = true;
            return;
        }

        if (_pending.TryDequeue(out (string Label, string Json) order))
        {
            // Named, never echoed: a route text may carry the host's header texts.
            _console.WriteLine("route: " + order.Label);
            _player.SendMessage(ModuleScenes.RouteObjectName, ModuleScenes.RouteMethodName, order.Json);
        }
    }

    private sealed record HostControl(string Label, Key Key, int Row, int Column, Func<string> Message);
}
