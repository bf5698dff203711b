/// <summary>A mode's game-service connection, supplied by the game logic.</summary>
public interface LumoGrpcConnecter
{
    void release();

    /// <summary>The game was left; the module passes 4.</summary>
    void disposed(int from);
}
