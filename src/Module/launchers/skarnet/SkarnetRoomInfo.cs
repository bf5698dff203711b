using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

/// <summary>What both room bars do with a route message before each shows its own part of it.</summary>
internal static class SkarnetRoomInfo
{
    private const int RoomInformation = 1;

    /// <summary>
    /// Logs every message to the host, then gives the room information of a Skarnet room-information message;
    /// false for any other message, and for one whose payload is missing or does not read as the record.
    /// </summary>
    public static bool TryRead(RounteMsg? message, [NotNullWhen(true)] out SkarnetRoomInfoModel? info)
    {
        info = null;
        LogUtils.log("e" + typeof(RounteMsg).FullName);
        if (message is null || message.gameType != (int)LumoGameMode.Skarnet || message.type != RoomInformation)
        {
            return false;
        }

        info = RouteJson.TryConvert<SkarnetRoomInfoModel>(message.jsonRus, out string error);
        if (error.Length > 0)
        {
            EngineLog.Warning("Skarnet room information ignored: its payload is " + error);
        }

        return info is not null;
    }

    /// <summary>A count or offset the host sends as text: its decimal value, 0 when it is not a 32-bit integer.</summary>
    public static int ParseNumber(string text)
    {
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    /// <summary>Loads a built-in sprite onto the button's image; a path the resources do not hold leaves it without one.</summary>
    public static void SetSprite(Button? button, string path)
    {
        if (button is null || (button.TargetGraphic as Image ?? button.GetComponent<Image>()) is not { } image)
        {
            return;
        }

        try
        {
            image.Sprite = Resources.Load<Sprite>(path);
        }
        catch (InvalidDataException exception)
        {
            EngineLog.Error("Skarnet bar sprite " + path + " could not be loaded: " + exception.Message);
            image.Sprite = null;
        }
    }

    /// <summary>The bar's own rectangle; an object without one fills its parent, as a new one does.</summary>
    public static RectTransform RectOf(Component bar)
    {
        return bar.GetComponent<RectTransform>() ?? bar.GameObject.AddComponent<RectTransform>();
    }
}
