/// <summary>The module's audio player: one background source and four effect sources on its own object.</summary>
public class Sound : Singleton<Sound>
{
    public void reset()
    {
    }
}
