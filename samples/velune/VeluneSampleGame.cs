using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Samples.Velune;

/// <summary>The sample Velune logic: registers the mode, plays its theme and shows that it runs.</summary>
public sealed class VeluneSampleGame : Component
{
    public RectTransform? emblem;
    public Text? status;

    protected override void Awake()
    {
        SampleMode.Register(LumoGameMode.Velune, null);
    }

    protected override void Start()
    {
        SampleMode.ShowRunning(status, GetType());
        Sound.Instance?.PlayBG("velune_theme");
    }

    protected override void Update()
    {
        SampleMode.Breathe(emblem, 240f);
    }
}
