namespace Lumo.Engine.Ui;

public enum CameraClearFlags
{
    /// <summary>The frame is filled with the background colour before the camera's canvases are drawn.</summary>
    SolidColor,

    /// <summary>The camera draws over what earlier cameras drew.</summary>
    Nothing,
}
