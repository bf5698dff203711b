/// <summary>A mode's resource loader, released with its mode record.</summary>
public interface LumoResLoader
{
    string getText(string key);

    void release();
}
