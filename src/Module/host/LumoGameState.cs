/// <summary>Whether a game mode is being entered or played, or the module is idle.</summary>
public enum LumoGameState
{
    game = 0,
    awit = 1,
}
