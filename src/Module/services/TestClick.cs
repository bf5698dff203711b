using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>A development aid: writes a line to the engine log when the pointer comes over its object.</summary>
public class TestClick : Component, IPointerEnterHandler
{
    public void OnPointerEnter()
    {
        EngineLog.Log("点击了");
    }
}
