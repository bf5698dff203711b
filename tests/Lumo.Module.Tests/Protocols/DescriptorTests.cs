/*
 * Compares the descriptors built into the generated protobuf code with hand-written tables of the
 * three game schemas, so that a change in a name, import, order or number shows up as a failing
 * test. Three theories flatten a file, message or service descriptor into space-separated text and
 * compare it with the row's text; the tables Files, DeclarationOrders and Services supply the
 * rows. The facts do the same for selected enums through Values and check which skarnet messages
 * refer to each other. AllFiles is shared with DecodeTests.
 */
using Google.Protobuf.Reflection;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Protocols;

/// <summary>
/// The comparisons are exact and sensitive to order and case, so an addition to a schema must be
/// entered in the matching text at the same place. Names are those of the schema, such as land_idx,
/// not the C# properties.
/// </summary>
public sealed class DescriptorTests
{
    /// <summary>
    /// Lists the files by package, seven for tarvelle and five each for skarnet and velune.
    /// Searches over the whole set start here, while the per-file theory reads Files, so a new
    /// schema file belongs in both. Missing from this list, it would be passed over silently by the
    /// searches.
    /// </summary>
    public static readonly IReadOnlyList<FileDescriptor> AllFiles =
    [
        T.CommonReflection.Descriptor, T.TarvelleActionsReflection.Descriptor, T.TarvelleReflection.Descriptor,
        T.GameReflection.Descriptor, T.GameUaReflection.Descriptor, T.GameCaReflection.Descriptor, T.GameRpcReflection.Descriptor,
        S.CommonReflection.Descriptor, S.GameReflection.Descriptor, S.GameUaReflection.Descriptor, S.GameCaReflection.Descriptor,
        S.GameRpcReflection.Descriptor,
        V.CommonReflection.Descriptor, V.GameReflection.Descriptor, V.GameUaReflection.Descriptor, V.GameCaReflection.Descriptor,
        V.GameRpcReflection.Descriptor,
    ];

    /// <summary>Each schema file: its registered name, imports, messages and enums in declaration order.</summary>
    public static TheoryData<FileDescriptor, string, string, string, string> Files => new()
    {
        { T.CommonReflection.Descriptor, "Protos/common.proto", "", "Resource", "ResourceType ErrCode MoneyChangeType PlayerRemoveType SourceFrom GameType" },
        {
            T.TarvelleActionsReflection.Descriptor, "Protos/tarvelle_actions.proto", "Protos/common.proto",
            "RandomAction Actions ActionWithWeight Action ActionChangeMoney ActionSetLandOwner ActionExchangeTwoLands ActionUpDownLand "
                + "ActionGotoLand ActionTurnRound ActionChangePlayerFeeMulti ActionPlayerBankruptcy ActionRemovePlayer ActionPlayerStay",
            "RandomActionType Condition TargetPlayer TargetLand"
        },
        {
            T.TarvelleReflection.Descriptor, "Protos/tarvelle.proto", "Protos/tarvelle_actions.proto Protos/common.proto",
            "Map Land LandSeries PriceLevel PlayerResource", "PlayerColor"
        },
        {
            T.GameReflection.Descriptor, "Protos/game.proto", "Protos/common.proto Protos/tarvelle.proto",
            "Game GameLand Player Ability TargetSource TargetSourceOption PlayerBuff", "GameState PlayerState SourceType"
        },
        {
            T.GameUaReflection.Descriptor, "Protos/game_ua.proto", "Protos/common.proto",
            "UserAction UAHeartbeat UAJoin UALeave UAMakeReady UACancelReady UASetGame UAStartGame UACloseGame UAThrowDice UASkip", ""
        },
        {
            T.GameCaReflection.Descriptor, "Protos/game_ca.proto", "Protos/game.proto Protos/tarvelle_actions.proto Protos/common.proto",
            "ClientAction CAToast CAGameStart CAGameFinish CAMoneyChanged CAPlayerRoundStart CADiceResult CARandEventTriggered CAPlayerRemoved "
                + "CAPlayerStateUpdated CASelection CAMoveToLand CAGotoLand CALandUpdate CALandStateUpdate CALandExchanged CAUpdateGameInfo CANewGame",
            ""
        },
        {
            T.GameRpcReflection.Descriptor, "Protos/game_rpc.proto", "Protos/game.proto Protos/game_ca.proto Protos/game_ua.proto",
            "JoinGameRequest QuitGameRequest QuitGameResponse InvokeActionRequest InvokeActionResponse GetGameInfoRequest GetGameInfoResponse "
                + "GetAbilityListRequest Abilities GetAbilityListResponse UseAbilityRequest UseAbilityResponse GetGameResultRequest "
                + "GetGameResultResponse UserGameResult",
            ""
        },
        { S.CommonReflection.Descriptor, "Protos/game-skarnet-proto/common.proto", "", "", "ErrCode" },
        { S.GameReflection.Descriptor, "Protos/game-skarnet-proto/game.proto", "", "Game Card Player", "GameState CardType PlayerState" },
        {
            S.GameUaReflection.Descriptor, "Protos/game-skarnet-proto/game_ua.proto", "",
            "UserAction UAHeartbeat UAJoin UALeave UAMakeReady UAKick UACancelReady UAChangePlayerIdx UASetGame UAStartGame UACloseGame "
                + "UASkip UAMakeDecision GetConfigValueResponse ConfigValue InteractiveModeConfig",
            "InteractiveModes"
        },
        {
            S.GameCaReflection.Descriptor, "Protos/game-skarnet-proto/game_ca.proto", "Protos/game-skarnet-proto/game.proto",
            "ClientAction CAConnected CAToast CAGameStart CAGameFinish CAPlayerUpdated CARoundStart CACardPublic CADecisionStart "
                + "CADecisionFinished CAUpdateGameInfo CANewGame CAJoin",
            ""
        },
        {
            S.GameRpcReflection.Descriptor, "Protos/game-skarnet-proto/game_rpc.proto",
            "Protos/game-skarnet-proto/game.proto Protos/game-skarnet-proto/game_ca.proto Protos/game-skarnet-proto/game_ua.proto",
            "JoinGameRequest QuitGameRequest QuitGameResponse InvokeActionRequest InvokeActionResponse GetGameInfoRequest GetGameInfoResponse "
                + "GetGameResultRequest GetGameResultResponse UserGameResult",
            ""
        },
        { V.CommonReflection.Descriptor, "Protos/game-velune-proto/common.proto", "", "", "ErrCode PlayerRole" },
        {
            V.GameReflection.Descriptor, "Protos/game-velune-proto/game.proto", "Protos/game-velune-proto/common.proto",
            "Game Card Player CurrentRoundActionTarget", "GameState CardType PlayerState"
        },
        {
            V.GameUaReflection.Descriptor, "Protos/game-velune-proto/game_ua.proto", "Protos/game-velune-proto/common.proto",
            "UserAction UAHeartbeat UAJoin UALeave UAMakeReady UAKick UACancelReady UASetGame UAStartGame UAChooseRole UACloseGame UASkip "
                + "UAChooseActionTarget",
            ""
        },
        {
            V.GameCaReflection.Descriptor, "Protos/game-velune-proto/game_ca.proto",
            "Protos/game-velune-proto/game.proto Protos/game-velune-proto/common.proto",
            "ClientAction CAToast CAGameStart CAGameFinish CAActionTargetUpdated CAPlayerUpdated CAChooseRoleStart CAChooseRoleFinish "
                + "CARoundStart CACardDealStart CARoundSpeakingStart CAUserSpeakingStart CARoundActionStart CAUserActionStart "
                + "CACardCollectStart CACardMadePublic CAUpdateGameInfo CANewGame",
            ""
        },
        {
            V.GameRpcReflection.Descriptor, "Protos/game-velune-proto/game_rpc.proto",
            "Protos/game-velune-proto/game.proto Protos/game-velune-proto/game_ca.proto Protos/game-velune-proto/game_ua.proto",
            "JoinGameRequest QuitGameRequest QuitGameResponse InvokeActionRequest InvokeActionResponse GetGameInfoRequest GetGameInfoResponse",
            ""
        },
    };

    /// <summary>Messages whose declaration order is not the order of their numbers.</summary>
    public static TheoryData<MessageDescriptor, string> DeclarationOrders => new()
    {
        { T.Land.Descriptor, "id=1 title=3 image=5 player_image=12 big_image=6 series=7 brief=8 audio=9 can_buy=10 can_sell=11 calc_series_fee=15 is_show_popup=16 price_level=18 pass_fee=20 actions=30 rand_action=33 my_rand_action=34" },
        { T.Player.Descriptor, "id=1 nickname=25 avatar=26 money=2 total_money=3 land_idx=4 state=5 is_facing_bankruptcy=7 is_offline=9 color=8 player_fee_multi=10 player_fee_multi_remain_rounds=11 land_fee_multi=15 land_fee_multi_remain_rounds=16 remain_remove_rounds=20 remain_stay_rounds=21 is_game_owner=18 is_winner=19 buffs=23 reward_fee=28 join_at_timestamp=36" },
        { T.Action.Descriptor, "condition=1 image=3 change_money=5 set_land_owner=6 exchange_two_lands=7 up_down_land=8 goto_land=9 turn_round=11 change_player_fee_multi=12 player_bankruptcy=13 remove_player=14 player_stay=15" },
        { T.CALandStateUpdate.Descriptor, "land_idx=1 game_land=2 got=3 lost=4 level_down=5 level_up=6 source_from=15" },
        { S.Game.Descriptor, "id=1 players=3 current_round=18 round_total=19 cards_pool=6 round_cards=8 round_public_cards=11 state=12 state_ttl=13 round_gold_pool=20 round_bonus_pool=21 current_returned_uids=25 reward_entrance_fee=9 reward_pool=10 is_success=30 heartbeat_interval_ms=40" },
        { S.Player.Descriptor, "id=1 nickname=3 avatar=4 state=5 is_offline=9 has_made_decision=13 has_returned=12 is_game_owner=18 total_gold=19 round_gold=20 gold_percent=21 reward_fee=35 position=55 broadcaster_idx=60 join_at_timestamp=36" },
        { S.ConfigValue.Descriptor, "bool_value=1 int64_value=5 string_value=2 string_slice_value=3" },
        { V.Game.Descriptor, "id=1 players=3 current_player_id=4 next_player_id=5 public_cards=6 private_cards=9 state=12 state_ttl=13 good_card_found=15 good_card_total=16 round_finished=18 round_total=19 round_action_remain_times=23 current_action_target=21 enable_free_speaking=25 winner_role=29 next_round_start_player_id=35 server_counter=36 heartbeat_interval_ms=30" },
        { V.Player.Descriptor, "id=1 nickname=25 avatar=26 state=5 is_offline=9 role=8 is_game_owner=18 cards=20 join_at_timestamp=36" },
        { V.UserAction.Descriptor, "join=3 leave=4 make_ready=5 kick=6 cancel_ready=8 set_game=9 start_game=10 close_game=12 choose_role=13 skip=14 choose_action_target=16 heartbeat=17" },
    };

    /// <summary>Each service's methods in declaration order: name, request, response, and "stream" for the server stream.</summary>
    public static TheoryData<ServiceDescriptor, string> Services => new()
    {
        {
            T.GameService.Descriptor,
            "JoinGame(tarvelle.JoinGameRequest)stream tarvelle.ClientAction QuitGame(tarvelle.QuitGameRequest)tarvelle.QuitGameResponse "
                + "InvokeAction(tarvelle.InvokeActionRequest)tarvelle.InvokeActionResponse GetGameInfo(tarvelle.GetGameInfoRequest)tarvelle.GetGameInfoResponse "
                + "GetAbilityList(tarvelle.GetAbilityListRequest)tarvelle.GetAbilityListResponse UseAbility(tarvelle.UseAbilityRequest)tarvelle.UseAbilityResponse "
                + "GetGameResult(tarvelle.GetGameResultRequest)tarvelle.GetGameResultResponse"
        },
        {
            S.GameService.Descriptor,
            "JoinGame(skarnet.JoinGameRequest)stream skarnet.ClientAction QuitGame(skarnet.QuitGameRequest)skarnet.QuitGameResponse "
                + "InvokeAction(skarnet.InvokeActionRequest)skarnet.InvokeActionResponse GetGameInfo(skarnet.GetGameInfoRequest)skarnet.GetGameInfoResponse "
                + "GetGameResult(skarnet.GetGameResultRequest)skarnet.GetGameResultResponse"
        },
        {
            V.GameService.Descriptor,
            "JoinGame(velune.JoinGameRequest)stream velune.ClientAction QuitGame(velune.QuitGameRequest)velune.QuitGameResponse "
                + "InvokeAction(velune.InvokeActionRequest)velune.InvokeActionResponse GetGameInfo(velune.GetGameInfoRequest)velune.GetGameInfoResponse"
        },
    };

    /// <summary>
    /// Runs once per row of Files. Messages and enums cover the top level only, so nested types are
    /// not expected in the strings, and an empty string means that the file has none of that kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_schema_file_is_registered_under_its_path_with_its_imports_and_declarations_in_order(
        FileDescriptor file, string name, string imports, string messages, string enums)
    {
        FileDescriptorProto proto = file.ToProto();

        Assert.Equal(name, file.Name);
        // The package follows from the path: Protos/game-skarnet-proto/game.proto gives skarnet,
        // and a path with neither skarnet nor velune, such as Protos/game.proto, gives tarvelle.
        Assert.Equal(name.Contains("skarnet") ? "skarnet" : name.Contains("velune") ? "velune" : "tarvelle", file.Package);
        Assert.Equal("proto3", proto.Syntax);
        // Message equality covers the whole options object, so go_package must have this value and
        // any other option set in the file would fail the test.
        Assert.Equal(new Google.Protobuf.Reflection.FileOptions { GoPackage = "internal/pb/game" }, proto.Options);
        Assert.Equal(imports, string.Join(' ', file.Dependencies.Select(d => d.Name)));
        Assert.Equal(messages, string.Join(' ', file.MessageTypes.Select(m => m.Name)));
        Assert.Equal(enums, string.Join(' ', file.EnumTypes.Select(e => e.Name)));
        // A service is expected only where the path ends in game_rpc.proto, and there exactly one.
        Assert.Equal(name.EndsWith("game_rpc.proto", StringComparison.Ordinal) ? 1 : 0, file.Services.Count);
        // The C# namespace is the package with its first letter raised, so velune becomes Velune.
        // A failure shows the message's full name.
        Assert.All(file.MessageTypes, m => Assert.True(m.ClrType.Namespace == char.ToUpperInvariant(file.Package[0]) + file.Package[1..], m.FullName));
    }

    /// <summary>
    /// In T.Player, nickname has number 25 but is declared second. The generated writer goes by
    /// number, so a moved declaration would leave the bytes alone and shows up here through the
    /// descriptor.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeclarationOrders))]
    public void Fields_keep_their_declaration_order_apart_from_their_numbers(MessageDescriptor message, string fields)
    {
        // InDeclarationOrder follows the schema text; an ordering by number would turn
        // S.ConfigValue's 1, 5, 2, 3 into 1, 2, 3, 5.
        Assert.Equal(fields, string.Join(' ', message.Fields.InDeclarationOrder().Select(f => f.Name + "=" + f.FieldNumber)));
    }

    /// <summary>
    /// gRPC addresses a method by package, service and method name, so the names checked here are
    /// part of the wire contract; the order of the methods is not, but is held to the table all the
    /// same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Services))]
    public void A_game_service_declares_its_methods_in_order(ServiceDescriptor service, string methods)
    {
        // A method becomes, for example, JoinGame(velune.JoinGameRequest)stream
        // velune.ClientAction. Full type names carry the package, so a type taken from another
        // protocol would show although the short names are the same.
        string actual = string.Join(' ', service.Methods.Select(m =>
            m.Name + "(" + m.InputType.FullName + ")" + (m.IsServerStreaming ? "stream " : "") + m.OutputType.FullName));

        Assert.Equal(methods, actual);
        // The text marks streaming from the server only, so streaming from the client is ruled out
        // separately.
        Assert.All(service.Methods, m => Assert.False(m.IsClientStreaming));
        Assert.Equal(service.File.Package + ".GameService", service.FullName);
    }

    [Fact]
    public void The_enumerations_keep_their_declared_values_and_order()
    {
        // Declared order differs from numeric order here: 31 to 33 stand between 24 and 25. The
        // last ten entries are generated, from NEARBY_1=41 up to NEARBY_10=50. Number 40 is left
        // free, and DecodeTests uses it as an unlisted land.
        Assert.Equal(
            "TARGET_LAND_UNSPECIFIED=0 TARGET_LAND_SELF=10 TARGET_LAND_PLAYER_SPECIFIED=14 TARGET_LAND_PLAYER_SPECIFIED_FROM_MINE=15 "
                + "TARGET_LAND_PLAYER_SPECIFIED_FROM_MINE_NORMAL=17 TARGET_LAND_ALL=21 TARGET_LAND_SELF_SERIES=22 TARGET_LAND_RAND_ONE=23 "
                + "TARGET_LAND_RAND_ONE_NORMAL=24 TARGET_LAND_RAND_ONE_NORMAL_OWNED=31 TARGET_LAND_RAND_ONE_NORMAL_OWNED_DOWNABLE=32 "
                + "TARGET_LAND_RAND_ONE_NORMAL_OWNED_UPABLE=33 TARGET_LAND_RAND_ONE_SPECIAL=25 TARGET_LAND_RAND_ONE_FROM_MINE=26 "
                + "TARGET_LAND_RAND_ONE_NORMAL_FROM_MINE=27 TARGET_LAND_RAND_ONE_NORMAL_FROM_MINE_UPABLE=34 "
                + "TARGET_LAND_RAND_ONE_NORMAL_FROM_MINE_DOWNABLE=35 TARGET_LAND_OTHER_RAND_ONE=28 TARGET_LAND_RAND_ONE_NORMAL_FROM_OTHER=29 "
                + "TARGET_LAND_RAND_SERIES_NORMAL=30 "
                + string.Join(' ', Enumerable.Range(1, 10).Select(i => "TARGET_LAND_PLAYER_SPECIFIED_FROM_NEARBY_" + i + "=" + (40 + i))),
            Values(T.TarvelleActionsReflection.Descriptor, "TargetLand"));
        // The zero name has no PLAYER part, unlike the others, and the numbers jump from 5 to 9.
        Assert.Equal("TARGET_UNSPECIFIED=0 TARGET_PLAYER_SELF=1 TARGET_PLAYER_ALL=2 TARGET_PLAYER_OTHERS=3 TARGET_PLAYER_RAND_ONE=4 TARGET_PLAYER_RAND_OTHER=5 TARGET_PLAYER_NONE=9", Values(T.TarvelleActionsReflection.Descriptor, "TargetPlayer"));
        // The round states sit between the role-chosen state and the finished one, with gaps
        // between the numbers; 12 falls in such a gap and serves DecodeTests as an unlisted state.
        Assert.Equal("GAME_STATE_UNSPECIFIED=0 GAME_STATE_PENDING=1 GAME_STATE_CHOOSE_ROLE=4 GAME_STATE_ROLE_CHOSEN=7 GAME_ROUND_STATE_CARDS_DEAL=10 GAME_ROUND_STATE_PLAYER_SPEAKING=14 GAME_ROUND_STATE_PLAYER_SPEAKING_FINISHED=18 GAME_ROUND_STATE_PLAYER_ACTION=22 GAME_ROUND_STATE_PLAYER_ACTION_FINISHED=26 GAME_ROUND_STATE_CARDS_COLLECT=30 GAME_STATE_FINISHED=50", Values(V.GameReflection.Descriptor, "GameState"));
        // Gold is the zero value, so a card type missing from the wire reads as gold; there is no
        // unspecified entry as in the enums above.
        Assert.Equal("CARD_TYPE_GOLD=0 CARD_TYPE_BONUS=2 CARD_TYPE_WIND_DRAGON=7 CARD_TYPE_FIRE_DRAGON=8 CARD_TYPE_POISON_DRAGON=9 CARD_TYPE_ICE_DRAGON=10 CARD_TYPE_EARTH_DRAGON=11", Values(S.GameReflection.Descriptor, "CardType"));
        // Each package declares an ErrCode of its own, which gives three separate C# types. The
        // loop holds them to one list, so a code added to one protocol must be added to the other
        // two and to this text.
        foreach (FileDescriptor common in new[] { T.CommonReflection.Descriptor, S.CommonReflection.Descriptor, V.CommonReflection.Descriptor })
        {
            Assert.Equal("ERR_CODE_OK=0 ERR_CODE_NEED_UPGRADE=2 ERR_CODE_NEED_COIN=402 ERR_CODE_INVALID_PASSWORD=2003 ERR_CODE_BAD_CONNECTION=10001", Values(common, "ErrCode"));
        }
    }

    [Fact]
    public void The_skarnet_configuration_messages_refer_only_to_each_other()
    {
        string[] group = ["skarnet.GetConfigValueResponse", "skarnet.ConfigValue", "skarnet.InteractiveModeConfig"];
        // Takes the other top-level skarnet messages. The query is lazy and runs when the
        // assertion below enumerates it.
        IEnumerable<MessageDescriptor> others = AllFiles.Where(f => f.Package == "skarnet")
            .SelectMany(f => f.MessageTypes)
            .Where(m => !group.Contains(m.FullName));

        // No field outside the group may have a group message as its type. The field type is
        // tested first because MessageType throws for a field that holds no message.
        Assert.DoesNotContain(
            others.SelectMany(m => m.Fields.InDeclarationOrder()),
            f => f.FieldType == FieldType.Message && group.Contains(f.MessageType.FullName));
        // A method could still expose the group through its request or response, which the field
        // search above does not see.
        Assert.DoesNotContain(
            S.GameService.Descriptor.Methods,
            m => group.Contains(m.InputType.FullName) || group.Contains(m.OutputType.FullName));
        // The two searches would also pass if the group were not linked at all, so this checks a
        // real link. The response's value field has a holder type, the shape of a map entry, whose
        // own value field is a ConfigValue.
        Assert.Equal("skarnet.ConfigValue", S.GetConfigValueResponse.Descriptor.FindFieldByName("value").MessageType.FindFieldByName("value").MessageType.FullName);
    }

    /// <summary>
    /// Writes an enum as NAME=number pairs in declaration order. The name is given without its
    /// package, as in ErrCode, and must be a top-level enum of that very file; a name not found
    /// gives null, and the calling test fails on it.
    /// </summary>
    private static string Values(FileDescriptor file, string enumName)
    {
        return string.Join(' ', file.FindTypeByName<EnumDescriptor>(enumName).Values.Select(v => v.Name + "=" + v.Number));
    }
}
