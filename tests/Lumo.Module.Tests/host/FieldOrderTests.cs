/*
 * Reads the fields of several module types by reflection and compares their names with a pinned
 * list. Adding, removing, renaming or moving a field in one of these types fails the test until
 * the list is changed too.
 */
using System.Reflection;
using Models;

namespace Lumo.Module.Tests.host;

/// <summary>
/// The game logic and the engine's serialisers see these types' fields in declaration order, so the order is part
/// of the module's contract, not a matter of taste.
/// </summary>
public sealed class FieldOrderTests
{
    /// <summary>
    /// Constants and private fields count as well, so the action ids of ClientActionHandler are
    /// listed together with its lumoEventReceiver.
    /// </summary>
    public static TheoryData<Type, string[]> FieldOrders => new()
    {
        {
            typeof(ClientActionHandler),
            [
                "networkError", "errorLog", "ActionConnectLost", "ActionToast", "ActionUserClick", "ActionFollowuser",
                "NewGame", "roomInfo", "ActionGameResult", "ShowIntroduce", "ActionClientError", "ActionClientVibrate",
                "ActionClientLog", "NetworkErrorGameReset", "ActionShowMask", "LumoStart", "PanelAvatarClick",
                "ReadyCustomSeting", "ReadyCoinJoingame", "ClientSchemaAction", "ActionAndroidConnect",
                "ActionAndroidDisconnect", "Analytics", "AndroidEnterGame", "lumoEventReceiver",
            ]
        },
        { typeof(LumoIns), ["lumoState", "instance", "HANS", "HANT", "gameLanguage", "currentMode"] },
        { typeof(LumoGameModeBean), ["mode", "ResLoader", "connecter"] },
        {
            typeof(AddressableResLoader),
            ["loadedReferences", "loadedReferencesCount", "asyncLoadedReferences", "asyncLoadedReferencesCount"]
        },
        {
            typeof(Sound),
            [
                "isMute", "m_bg", "btn_effect", "road_effect", "round_effect", "other_effect", "ResourcesDir",
                "bgVolume", "souceVolume",
            ]
        },
        { typeof(TextResLoader), ["txtDic", "txtLocalizationDic", "commonImageDic", "publicImageDic"] },
        { typeof(Post), ["user_nookle_id", "bag_id", "cnt"] },
    };

    [Theory]
    [MemberData(nameof(FieldOrders))]
    public void Fields_are_declared_in_the_order_the_game_logic_sees_them(Type type, string[] expected)
    {
        // DeclaredOnly keeps inherited fields out, so a change in a base class does not disturb
        // these lists.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;

        // GetFields promises no particular order. Metadata tokens rise in declaration order within
        // a type, so sorting by them makes the comparison dependable.
        string[] fields = type.GetFields(declared).OrderBy(field => field.MetadataToken).Select(field => field.Name).ToArray();

        Assert.Equal(expected, fields);
    }
}
