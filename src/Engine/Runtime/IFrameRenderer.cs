namespace Lumo.Engine.Runtime;

/// <summary>Draws the world; the player calls it once at the end of each frame.</summary>
public interface IFrameRenderer
{
    void Render();
}
