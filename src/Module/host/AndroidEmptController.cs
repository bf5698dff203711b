using Lumo.Engine.Events;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

/// <summary>The idle scene's controller: listens for the host's open-game orders while no game mode is open.</summary>
public sealed class AndroidEmptController : Component
{
    public Button? tarvelle;
    public Button? velune;

    protected override void Start()
    {
        LogUtils.log("AndroidEmptController Start");
        EventBus.Global.Subscribe<RounteMsg>(OpenGameHandler.Handle, GameObject);

        // The buttons answer a click without acting: opening a mode is the host's order, never the idle scene's.
        tarvelle?.OnClick.AddListener(static () => { });
        velune?.OnClick.AddListener(static () => { });
    }

    protected override void OnDestroy()
    {
        LogUtils.log("AndroidEmptController OnDestroy");
    }
}
