using Lumo.Engine.Scenes;

/// <summary>The base of the game logic's scene controllers.</summary>
public class BaseController : Component
{
    public bool isFocus = true;

    /// <summary>The game logic's controllers override this; the base only logs the text's length.</summary>
    public virtual void receiveProtoByte(string byteStr)
    {
        LogUtils.log("action receiveProtoByte" + (byteStr?.Length ?? 0));
    }

    public void OnApplicationResume(bool focus)
    {
        isFocus = focus;
    }

    protected override void OnApplicationPause(bool paused)
    {
        isFocus = paused;
    }
}
