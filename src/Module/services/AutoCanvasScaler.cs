using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>
/// Fits the canvas of its own object to portrait screens: screens narrower than the reference resolution fit
/// its width, the others its height. Publishes <see cref="KeepGameObjectAlive.scaleFactor"/> for the game logic.
/// </summary>
public class AutoCanvasScaler : Component
{
    private CanvasScaler? scaler;

    protected override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            EngineLog.Warning("AutoCanvasScaler on " + GameObject.Name + " finds no canvas scaler on its object");
            return;
        }

        Vector2 reference = scaler.ReferenceResolution;
        if ((float)Screen.Width / Screen.Height < reference.X / reference.Y)
        {
            scaler.MatchWidthOrHeight = 0f;
            KeepGameObjectAlive.scaleFactor = Screen.Width / 750f;
        }
        else
        {
            scaler.MatchWidthOrHeight = 1f;

            // 1500 over the height, not the canvas's own height fit: the downloaded logic reads the value in this form.
            KeepGameObjectAlive.scaleFactor = 1500f / Screen.Height;
        }
    }
}
