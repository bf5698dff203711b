/*
 * Gives the Skarnet bar tests their common scene and helpers. The constructor selects Android,
 * opens the host receiver and builds the canvas, the route and both bars; derived tests then call
 * the controllers directly or send messages through the route, and read the results from the
 * widgets or from Host.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.Module.Tests.host;
using Newtonsoft.Json;
using Zorvik;

namespace Lumo.Module.Tests.launchers.skarnet;

/// <summary>Both room bars built on a canvas of an Android player, the route that feeds them and the host's receiver.</summary>
public abstract class SkarnetBarsTest : ModuleTest
{
    private readonly Route _route;

    private protected SkarnetBarsTest()
    {
        UsePlatform(RuntimePlatform.Android);
        Host = new HostReceiver();
        new GameObject("Camera").AddComponent<Camera>();
        Canvas = new GameObject("Canvas");
        Canvas.AddComponent<Canvas>();
        _route = new GameObject("Route").AddComponent<Route>();
        Bars = SkarnetBarsLayout.Build(Canvas);
    }

    private protected HostReceiver Host { get; }

    private protected GameObject Canvas { get; }

    private protected SkarnetBars Bars { get; }

    private protected SkarnetNavController Nav => Bars.Nav;

    private protected SkarnetBottomBarController Bottom => Bars.BottomBar;

    public override void Dispose()
    {
        // The receiver made here is closed before the base class takes down what it set up.
        Host.Dispose();
        base.Dispose();
    }

    /// <summary>A host message through the route's own entry, as the host sends it.</summary>
    private protected void Send(object message)
    {
        _route.receiveMessages(JsonConvert.SerializeObject(message));
    }

    /// <summary>
    /// Wraps the payload in the envelope the bars accept as Skarnet room information: type 1 with
    /// gameType 2.
    /// </summary>
    private protected void SendRoom(object payload)
    {
        Send(new { type = 1, gameType = 2, jsonRus = payload });
    }

    private protected static Sprite? SpriteOf(Button? button)
    {
        return button!.GetComponent<Image>()!.Sprite;
    }

    /// <summary>
    /// Throws on a missing sprite, so that a comparison can't succeed with null on both sides.
    /// </summary>
    private protected static Sprite BuiltIn(string path)
    {
        return Resources.Load<Sprite>(path) ?? throw new InvalidOperationException(path + " is not a built-in sprite");
    }

    private protected static bool Shown(Component? component)
    {
        return component!.GameObject.ActiveSelf;
    }
}
