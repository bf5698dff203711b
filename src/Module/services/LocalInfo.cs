/// <summary>
/// Test defaults for running a game mode without the host: a room, a user with its authorization, the
/// game-service endpoints and the billiards test server. The values are settings (<see cref="ServiceSettings"/>).
/// </summary>
/// <remarks>The fields stay writable: the downloaded game logic may set its own values.</remarks>
public sealed class LocalInfo
{
    public static string roomId = ServiceSettings.Current.RoomId;
    public static string uid = ServiceSettings.Current.Uid;
    public static string token = ServiceSettings.Current.Token;
    public static string veluneUrl = ServiceSettings.Current.VeluneUrl;
    public static string tarvelleUrl = ServiceSettings.Current.TarvelleUrl;
    public static string skarnetUrl = ServiceSettings.Current.SkarnetUrl;
    public static int quelletMainUserId = ServiceSettings.Current.QuelletMainUserId;
    public static int quelletOtherUserId = ServiceSettings.Current.QuelletOtherUserId;
    public static string quelletWebScoketUrl = ServiceSettings.Current.QuelletWebSocketUrl;

    public LocalInfo()
    {
    }
}
