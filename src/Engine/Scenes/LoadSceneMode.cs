namespace Lumo.Engine.Scenes;

/// <summary>Single replaces every loaded scene but "DontDestroyOnLoad"; Additive loads next to them.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
