using Lumo.Engine.Events;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

namespace Lumo.Samples.Skarnet;

/// <summary>
/// The sample Skarnet logic: registers the mode, plays its theme and shows the room information the host sends
/// (route type 1 with game type 2) while the game scene is open.
/// </summary>
public sealed class SkarnetSampleGame : Component
{
    public RectTransform? emblem;
    public Text? status;
    public Text? room;

    protected override void Awake()
    {
        SampleMode.Register(LumoGameMode.Skarnet, null);
        EventBus.Global.Subscribe<RounteMsg>(OnRoute, GameObject);
    }

    protected override void Start()
    {
        SampleMode.ShowRunning(status, GetType());
        Sound.Instance?.PlayBG("skarnet_theme");
    }

    protected override void Update()
    {
        SampleMode.Breathe(emblem, 240f);
    }

    private void OnRoute(RounteMsg msg)
    {
        if (msg.type != 1 || msg.gameType != (int)LumoGameMode.Skarnet || msg.jsonRus is null || room is null)
        {
            return;
        }

        string Field(string name) => msg.jsonRus.TryGetValue(name, out object? value) ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        room.Value = Field("rootName") + "  ID：" + Field("rootId") + "\n" + Field("hot") + "人气 · " + Field("onLineCount") + "人在线";
    }
}
