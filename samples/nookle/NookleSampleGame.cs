using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Samples.Nookle;

/// <summary>The sample Nookle logic: registers the mode, plays its theme and shows that it runs.</summary>
public sealed class NookleSampleGame : Component
{
    public RectTransform? emblem;
    public Text? status;

    protected override void Awake()
    {
        SampleMode.Register(LumoGameMode.Nookle, null);
    }

    protected override void Start()
    {
        SampleMode.ShowRunning(status, GetType());
        Sound.Instance?.PlayBG("nookle_theme");
    }

    protected override void Update()
    {
        SampleMode.Breathe(emblem, 240f);
    }
}
