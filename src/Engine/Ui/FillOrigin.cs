namespace Lumo.Engine.Ui;

public enum FillOrigin
{
    /// <summary>Left, bottom, or top for a radial fill.</summary>
    Start,

    /// <summary>Right, top, or bottom for a radial fill.</summary>
    End,
}
