namespace Lumo.Engine.Runtime;

/// <summary>The platform the program reports that it runs on.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    Other,
}
