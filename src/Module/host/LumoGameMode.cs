/// <summary>The game modes; a number is also the game type of route messages and the index of the scene table.</summary>
public enum LumoGameMode
{
    Tarvelle = 0,
    Velune = 1,
    Skarnet = 2,
    Nookle = 3,
    Quellet = 4,
}
