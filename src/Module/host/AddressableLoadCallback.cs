/// <summary>Told when a group of content loads is done; the board resources call it with 0.</summary>
public interface AddressableLoadCallback
{
    void onLoad(int type);
}
