using Lumo.Engine.Scenes;

namespace Lumo.Engine.Audio;

/// <summary>Marks the object that hears the scene's sound; scene switches turn the listeners of background scenes off.</summary>
public class AudioListener : Component
{
}
