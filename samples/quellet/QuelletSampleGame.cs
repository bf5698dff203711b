using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Samples.Quellet;

/// <summary>The sample Quellet logic: registers the mode, plays its theme and shows that it runs.</summary>
public sealed class QuelletSampleGame : Component
{
    public RectTransform? emblem;
    public Text? status;

    protected override void Awake()
    {
        SampleMode.Register(LumoGameMode.Quellet, null);
    }

    protected override void Start()
    {
        SampleMode.ShowRunning(status, GetType());
        Sound.Instance?.PlayBG("quellet_theme");
    }

    protected override void Update()
    {
        SampleMode.Breathe(emblem, 240f);
    }
}
