/*
 * Pins the exact wire encoding of messages from three protocols. Three tables, one for each
 * protocol, hold rows of a label, a message and its expected bytes as hexadecimal text, and a
 * single theory runs over them all. For each row the theory encodes the message, compares text and
 * size, decodes the expected bytes with the message's own parser, and requires an equal message
 * that encodes to the same bytes again. Hex converts between text and bytes in both directions.
 * The tables are built from literals, so rows do not depend on each other or on their order.
 */
using Google.Protobuf;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Protocols;

/// <summary>
/// A changed field number, field type or presence rule shows up here as different bytes, even when
/// a round trip through the changed code would still succeed. To read a row, take the tag first: it
/// is the field number times 8 plus the wire type, where 0 is a varint, 2 is length-delimited and 5
/// is four fixed bytes. So 0A is field 1 with a length, and 60 is field 12 as a varint. From field
/// 16 on, the tag itself takes two bytes: 92 01 is 146, which is field 18 with wire type 2.
/// </summary>
public sealed class WireBytesTests
{
    /// <summary>
    /// Plain fields at their default write nothing (weight 0), but members of a oneof do: 4A 02 30
    /// 00 is field 9, two bytes long, holding field 6 with value 0. Lost = false is likewise
    /// written, as 20 00. Set but empty messages give a tag and length 0. Varints put the low seven
    /// bits first: B0 EA 01 is 48 + 106 * 128 + 16384 = 30000. A negative number takes ten bytes,
    /// so win money -1 has length 0B: one tag byte plus ten. Initializers often list fields out of
    /// order to show that output follows field numbers.
    /// </summary>
    public static TheoryData<string, IMessage, string> TarvelleEncodings => new()
    {
        { "fresh resource", new T.Resource(), "" },
        { "resource", new T.Resource { Type = T.ResourceType.ImageLocal, Key = "a" }, "08 04 1A 01 61" },
        { "action without a kind", new T.Action(), "" },
        { "goto land by index 0", new T.Action { GotoLand = new T.ActionGotoLand { LandIdx = 0 } }, "4A 02 30 00" },
        { "goto land rule 0", new T.ActionGotoLand { Land = T.TargetLand.Unspecified }, "28 00" },
        { "goto land 0 steps", new T.ActionGotoLand { MoveSteps = 0 }, "38 00" },
        { "change level -1", new T.ActionUpDownLand { ChangeLevel = -1 }, "30 " + Hex.MinusOne },
        { "candidate of weight 0", new T.ActionWithWeight { Weight = 0 }, "" },
        { "packed land indexes", new T.Map { NormalLandIdx = { 1, 2, 3, 4 } }, "7A 04 01 02 03 04" },
        { "three packed lists", new T.Map { RoundRandomActionLandPool = { 1 }, NormalLandIdx = { 2 }, SpecialLandIdx = { 3 } }, "62 01 01 7A 01 02 82 01 01 03" },
        { "big image before player image", new T.Land { PlayerImage = { new T.PlayerResource() }, BigImage = new T.Resource() }, "32 00 62 00" },
        { "one empty price level", new T.Land { PriceLevel = { new T.PriceLevel() } }, "92 01 00" },
        { "empty rand action", new T.Land { RandAction = new T.RandomAction() }, "8A 02 00" },
        {
            "land two-byte tags",
            new T.Land { IsShowPopup = true, PassFee = 1, Actions = new T.Actions(), MyRandAction = new T.RandomAction() },
            "80 01 01 A0 01 01 F2 01 00 92 02 00"
        },
        { "unlisted player colour", new T.PlayerResource { Color = (T.PlayerColor)5 }, "10 05" },
        { "player nickname", new T.Player { Nickname = "x" }, "CA 01 01 78" },
        { "player in number order", new T.Player { Nickname = "n", Buffs = { new T.PlayerBuff() }, Id = "p" }, "0A 01 70 BA 01 00 CA 01 01 6E" },
        { "finished game", new T.Game { State = T.GameState.Finished }, "60 1E" },
        { "unlisted game state", new T.Game { State = (T.GameState)20 }, "60 14" },
        { "heartbeat interval", new T.Game { HeartbeatIntervalMs = 30000 }, "F0 01 B0 EA 01" },
        { "empty board", new T.Game { Constant = new T.Map() }, "12 00" },
        { "game two-byte tags", new T.Game { GameLands = { new T.GameLand() }, Guides = { "a", "b" }, WinnerId = "w" }, "CA 01 00 DA 01 01 61 DA 01 01 62 EA 01 01 77" },
        { "ability two-byte tags", new T.Ability { Enable = true, IsLock = true, UnlockCost = 1, DisableTip = "d" }, "A0 01 01 C0 01 01 C8 01 01 D2 01 01 64" },
        { "target source options", new T.TargetSource { Options = { new T.TargetSourceOption() } }, "A2 01 00" },
        { "no command", new T.UserAction(), "" },
        { "heartbeat", new T.UserAction { Heartbeat = new T.UAHeartbeat() }, "0A 00" },
        { "join", new T.UserAction { Join = new T.UAJoin() }, "1A 00" },
        { "leave", new T.UserAction { Leave = new T.UALeave() }, "22 00" },
        { "make ready", new T.UserAction { MakeReady = new T.UAMakeReady() }, "2A 00" },
        { "cancel ready", new T.UserAction { CancelReady = new T.UACancelReady() }, "42 00" },
        { "set game of zeros", new T.UserAction { SetGame = new T.UASetGame() }, "4A 00" },
        { "start game", new T.UserAction { StartGame = new T.UAStartGame() }, "52 00" },
        { "close game", new T.UserAction { CloseGame = new T.UACloseGame() }, "62 00" },
        { "throw dice", new T.UserAction { ThrowDice = new T.UAThrowDice() }, "7A 00" },
        { "skip", new T.UserAction { Skip = new T.UASkip() }, "92 01 00" },
        { "round limit", new T.UserAction { SetGame = new T.UASetGame { RoundLimit = 20 } }, "4A 02 38 14" },
        { "negative win money", new T.UserAction { SetGame = new T.UASetGame { WinMoney = -1 } }, "4A 0B 28 " + Hex.MinusOne },
        {
            "set game in number order",
            new T.UASetGame { RewardEntranceFee = 5, GameType = T.GameType.RewardCoin, RoundLimit = 3, BeginMoney = 2, WinMoney = 1 },
            "28 01 30 02 38 03 48 01 60 05"
        },
        { "no event", new T.ClientAction(), "" },
        { "toast", new T.ClientAction { Seq = 1, Toast = new T.CAToast { Toast = "hi" } }, "08 01 2A 04 0A 02 68 69" },
        { "new game", new T.ClientAction { NewGame = new T.CANewGame() }, "82 05 00" },
        { "game info without game", new T.ClientAction { UpdateGameInfo = new T.CAUpdateGameInfo() }, "E2 03 00" },
        { "game info with empty game", new T.ClientAction { UpdateGameInfo = new T.CAUpdateGameInfo { Game = new T.Game() } }, "E2 03 02 0A 00" },
        { "player round start", new T.ClientAction { PlayerRoundStart = new T.CAPlayerRoundStart { Ttl = 1 } }, "82 01 02 68 01" },
        { "selection", new T.ClientAction { Selection = new T.CASelection() }, "F2 01 00" },
        { "land lost", new T.CALandStateUpdate { LandIdx = 3, Lost = false, SourceFrom = T.SourceFrom.Action }, "08 03 20 00 78 01" },
        { "goto land from", new T.CAGotoLand { FromLandIdx = 2 }, "18 02" },
        { "move to land from", new T.CAMoveToLand { FromLandIdx = 2 }, "10 02" },
        { "selection entry", new T.CASelection { Target = { { "a", "1" } } }, "0A 06 0A 01 61 12 01 31" },
        { "money changed type", new T.CAMoneyChanged { Type = T.MoneyChangeType.SellLand }, "40 04" },
        { "join request", new T.JoinGameRequest { GameId = "g1" }, "0A 02 67 31" },
        { "join request with password", new T.JoinGameRequest { GameId = "g1", Password = "p" }, "0A 02 67 31 12 01 70" },
        { "invoke without action", new T.InvokeActionRequest { GameId = "g1" }, "0A 02 67 31" },
        { "invoke with empty action", new T.InvokeActionRequest { GameId = "g1", Action = new T.UserAction() }, "0A 02 67 31 12 00" },
        { "ability target", new T.GetAbilityListRequest { Target = { { "a", "b" } } }, "1A 06 0A 01 61 12 01 62" },
        { "use ability maps", new T.UseAbilityRequest { ActionParams = { { "a", "b" } }, Ctx = { { "a", "b" } } }, "42 06 0A 01 61 12 01 62 4A 06 0A 01 61 12 01 62" },
        { "winner", new T.UserGameResult { IsWinner = true }, "30 01" },
        { "negative money", new T.UserGameResult { Money = -1 }, "20 " + Hex.MinusOne },
        { "reward fields", new T.UserGameResult { RewardWin = 2, RewardFee = 1 }, "60 01 68 02" },
        { "one empty ability", new T.GetAbilityListResponse { Interactions = { new T.Ability() } }, "12 00" },
        { "abilities", new T.Abilities { Interactions = { new T.Ability() } }, "0A 00" },
        { "empty responses", new T.UseAbilityResponse(), "" },
    };

    /// <summary>
    /// A map entry is a small message with the key as field 1 and the value as field 2: 32 08 0A 02
    /// 63 31 12 02 20 03 maps "c1" to a card whose field 4 is 3. The float 0.5 is four
    /// little-endian bytes, 00 00 00 3F. Numeric and enum lists are packed and keep a zero element
    /// (32 02 00 01), while strings repeat their tag per element, as in join uids. The length of
    /// decision start is 0C because its fields take 3 + 3 + 2 + 2 + 2 bytes. ConfigValue writes
    /// three values side by side, so they do not exclude each other.
    /// </summary>
    public static TheoryData<string, IMessage, string> SkarnetEncodings => new()
    {
        { "fresh game", new S.Game(), "" },
        { "game in number order", new S.Game { CurrentRound = 2, RewardPool = 5, Id = "g" }, "0A 01 67 50 05 90 01 02" },
        { "cards pool", new S.Game { CardsPool = { { "c1", new S.Card { Golds = 3 } } } }, "32 08 0A 02 63 31 12 02 20 03" },
        { "unlisted game state", new S.Game { State = (S.GameState)7 }, "60 07" },
        { "game two-byte tags", new S.Game { IsSuccess = true, HeartbeatIntervalMs = 1, CurrentReturnedUids = { "u" } }, "CA 01 01 75 F0 01 01 C0 02 01" },
        { "returned before decision", new S.Player { HasMadeDecision = true, HasReturned = true }, "60 01 68 01" },
        { "gold percent", new S.Player { GoldPercent = 0.5f }, "AD 01 00 00 00 3F" },
        { "broadcaster -1", new S.Player { BroadcasterIdx = -1 }, "E0 03 " + Hex.MinusOne },
        { "player late fields", new S.Player { JoinAtTimestamp = 1, Position = 2, RewardFee = 3 }, "98 02 03 A0 02 01 B8 03 02" },
        { "gold card", new S.Card { Type = S.CardType.Gold }, "" },
        { "bonus card", new S.Card { Type = S.CardType.Bonus }, "18 02" },
        { "no command", new S.UserAction(), "" },
        { "join", new S.UserAction { Join = new S.UAJoin() }, "1A 00" },
        { "leave", new S.UserAction { Leave = new S.UALeave() }, "22 00" },
        { "make ready", new S.UserAction { MakeReady = new S.UAMakeReady() }, "2A 00" },
        { "kick", new S.UserAction { Kick = new S.UAKick() }, "32 00" },
        { "change seat", new S.UserAction { ChangePlayerIdx = new S.UAChangePlayerIdx() }, "3A 00" },
        { "cancel ready", new S.UserAction { CancelReady = new S.UACancelReady() }, "42 00" },
        { "set game", new S.UserAction { SetGame = new S.UASetGame() }, "4A 00" },
        { "start game", new S.UserAction { StartGame = new S.UAStartGame() }, "52 00" },
        { "close game", new S.UserAction { CloseGame = new S.UACloseGame() }, "62 00" },
        { "skip", new S.UserAction { Skip = new S.UASkip() }, "72 00" },
        { "make decision", new S.UserAction { MakeDecision = new S.UAMakeDecision() }, "82 01 00" },
        { "heartbeat", new S.UserAction { Heartbeat = new S.UAHeartbeat() }, "8A 01 00" },
        { "return decision", new S.UserAction { MakeDecision = new S.UAMakeDecision { IsReturn = true } }, "82 01 02 08 01" },
        { "join with seat and source", new S.UserAction { Join = new S.UAJoin { TargetIdx = 2, Source = "x" } }, "1A 05 08 02 52 01 78" },
        { "kick a user", new S.UserAction { Kick = new S.UAKick { TargetId = "u1" } }, "32 04 0A 02 75 31" },
        { "seat -1", new S.UserAction { ChangePlayerIdx = new S.UAChangePlayerIdx { TargetIdx = -1 } }, "3A 0B 08 " + Hex.MinusOne },
        { "entrance fee", new S.UserAction { SetGame = new S.UASetGame { RewardEntranceFee = 100 } }, "4A 02 08 64" },
        { "interactive modes", new S.InteractiveModeConfig { EnableHqModes = { S.InteractiveModes.InteractiveModeNormal, S.InteractiveModes.InteractiveModeKtv } }, "32 02 00 01" },
        { "config value in number order", new S.ConfigValue { BoolValue = true, StringValue = "a", Int64Value = 7 }, "08 01 12 01 61 28 07" },
        { "config map", new S.GetConfigValueResponse { Value = { { "k", new S.ConfigValue { BoolValue = true } } } }, "0A 07 0A 01 6B 12 02 08 01" },
        { "no event", new S.ClientAction(), "" },
        { "toast", new S.ClientAction { Seq = 7, Toast = new S.CAToast { Toast = "hi" } }, "08 07 2A 04 0A 02 68 69" },
        { "seq -1", new S.ClientAction { Seq = -1 }, "08 " + Hex.MinusOne },
        { "connected", new S.ClientAction { Connected = new S.CAConnected { Uid = "u" } }, "12 03 0A 01 75" },
        { "new game", new S.ClientAction { NewGame = new S.CANewGame() }, "82 05 00" },
        { "new game rejoin", new S.ClientAction { NewGame = new S.CANewGame { Rejoin = { { "u", 1 } } } }, "82 05 07 12 05 0A 01 75 10 01" },
        { "join uids", new S.ClientAction { Join = new S.CAJoin { Uids = { "a", "b" } } }, "82 04 06 0A 01 61 0A 01 62" },
        { "game start without game", new S.ClientAction { GameStart = new S.CAGameStart() }, "52 00" },
        { "game start with empty game", new S.ClientAction { GameStart = new S.CAGameStart { Game = new S.Game() } }, "52 02 0A 00" },
        {
            "card public",
            new S.ClientAction { CardPublic = new S.CACardPublic { RoundPublicCardCount = 3, CardId = "c1", TimeoutMs = 500 } },
            "E2 01 09 08 03 12 02 63 31 48 F4 03"
        },
        {
            "decision start",
            new S.ClientAction { DecisionStart = new S.CADecisionStart { Uids = { "a" }, TimeoutMs = 500, PlayerGold = 20, GoldPool = 100, BonusPool = 50 } },
            "8A 02 0C 0A 01 61 10 F4 03 60 14 68 64 70 32"
        },
        { "decision finished", new S.ClientAction { DecisionFinished = new S.CADecisionFinished { IsAllReturned = true } }, "9A 02 02 28 01" },
        { "round start", new S.ClientAction { RoundStart = new S.CARoundStart { Round = 1 } }, "8A 01 02 08 01" },
        { "player updated", new S.ClientAction { PlayerUpdated = new S.CAPlayerUpdated { Players = { new S.Player() } } }, "72 02 12 00" },
        { "game finish", new S.ClientAction { GameFinish = new S.CAGameFinish { FinishReason = "x" } }, "62 03 12 01 78" },
        { "update game info", new S.ClientAction { UpdateGameInfo = new S.CAUpdateGameInfo() }, "E2 03 00" },
        { "join request with source", new S.JoinGameRequest { GameId = "g1", Source = "s" }, "0A 02 67 31 4A 01 73" },
        { "result", new S.UserGameResult { Id = "u", RewardFee = 1, RewardWin = 2 }, "0A 01 75 60 01 68 02" },
    };

    /// <summary>
    /// An absent message and an empty one differ: without a target the event is 9A 02 00, with an
    /// empty target it is 9A 02 02 0A 00. The top uint price takes five bytes (FF FF FF FF 0F),
    /// whereas a card index of -1 takes ten. In choose action target, CardIdx = 0 leaves no trace
    /// and only fields 1 and 3 appear; EnableFreeSpeaking = false likewise encodes like an
    /// untouched UASetGame. The timeout of 15000 is 98 75, which is 24 + 117 * 128. Some rows
    /// encode an event message directly, without the ClientAction around it, and so lack the outer
    /// tag and length.
    /// </summary>
    public static TheoryData<string, IMessage, string> VeluneEncodings => new()
    {
        { "fresh game", new V.Game(), "" },
        { "heartbeat before counter", new V.Game { ServerCounter = 1, HeartbeatIntervalMs = 30000 }, "F0 01 B0 EA 01 A0 02 01" },
        { "empty action target", new V.Game { CurrentActionTarget = new V.CurrentRoundActionTarget() }, "AA 01 00" },
        { "game in number order", new V.Game { RoundActionRemainTimes = 2, WinnerRole = V.PlayerRole.Pretender, GoodCardTotal = 1 }, "80 01 01 B8 01 02 E8 01 01" },
        { "normal card", new V.Card { Id = "a" }, "0A 01 61" },
        { "bad card", new V.Card { Id = "a", Type = V.CardType.Bad }, "0A 01 61 18 02" },
        { "unlisted card type", new V.Card { Type = (V.CardType)3 }, "18 03" },
        { "playing player", new V.Player { Nickname = "n", State = V.PlayerState.Playing }, "28 05 CA 01 01 6E" },
        { "player role after offline", new V.Player { Role = V.PlayerRole.Defender, IsOffline = true }, "40 02 48 01" },
        { "card index -1", new V.CurrentRoundActionTarget { CardIdx = -1 }, "10 " + Hex.MinusOne },
        { "no command", new V.UserAction(), "" },
        { "join", new V.UserAction { Join = new V.UAJoin() }, "1A 00" },
        { "heartbeat", new V.UserAction { Heartbeat = new V.UAHeartbeat() }, "8A 01 00" },
        { "kick nobody", new V.UserAction { Kick = new V.UAKick() }, "32 00" },
        { "kick a user", new V.UserAction { Kick = new V.UAKick { TargetId = "u1" } }, "32 04 0A 02 75 31" },
        { "free speaking", new V.UserAction { SetGame = new V.UASetGame { EnableFreeSpeaking = true } }, "4A 02 08 01" },
        { "no free speaking", new V.UserAction { SetGame = new V.UASetGame { EnableFreeSpeaking = false } }, "4A 00" },
        { "skip", new V.UserAction { Skip = new V.UASkip() }, "72 00" },
        { "choose role at top price", new V.UserAction { ChooseRole = new V.UAChooseRole { Role = V.PlayerRole.Defender, Price = uint.MaxValue } }, "6A 08 08 02 10 FF FF FF FF 0F" },
        { "choose role of defaults", new V.UserAction { ChooseRole = new V.UAChooseRole() }, "6A 00" },
        {
            "choose action target",
            new V.UserAction { ChooseActionTarget = new V.UAChooseActionTarget { PlayerId = "p", CardIdx = 0, IsConfirmed = true } },
            "82 01 05 0A 01 70 18 01"
        },
        { "seq and new game", new V.ClientAction { Seq = 7, NewGame = new V.CANewGame() }, "08 07 82 05 00" },
        { "seq -1", new V.ClientAction { Seq = -1 }, "08 " + Hex.MinusOne },
        { "toast", new V.ClientAction { Toast = new V.CAToast { Toast = "hi" } }, "2A 04 0A 02 68 69" },
        { "round start", new V.ClientAction { RoundStart = new V.CARoundStart { Round = 3, CurrentPrivateCardCount = 2 } }, "8A 01 04 08 03 10 02" },
        { "game finish", new V.ClientAction { GameFinish = new V.CAGameFinish { WinnerRole = V.PlayerRole.Defender, IsBadCardFound = true } }, "62 04 08 02 20 01" },
        { "user speaking", new V.ClientAction { UserSpeakingStart = new V.CAUserSpeakingStart { PlayerId = "p", Timeout = 15000 } }, "AA 01 06 0A 01 70 48 98 75" },
        { "target updated without target", new V.ClientAction { ActionTargetUpdated = new V.CAActionTargetUpdated() }, "9A 02 00" },
        {
            "target updated with empty target",
            new V.ClientAction { ActionTargetUpdated = new V.CAActionTargetUpdated { CurrentActionTarget = new V.CurrentRoundActionTarget() } },
            "9A 02 02 0A 00"
        },
        { "update game info", new V.ClientAction { UpdateGameInfo = new V.CAUpdateGameInfo { Game = new V.Game() } }, "E2 03 02 0A 00" },
        { "choose role finish", new V.ClientAction { ChooseRoleFinish = new V.CAChooseRoleFinish { CheckRoleTimeout = 1 } }, "82 01 02 48 01" },
        { "card deal start", new V.CACardDealStart { DealTimeout = 4, Players = { new V.Player() }, Count = 3, CurrentPrivateCardCount = 2 }, "10 02 18 03 2A 00 48 04" },
        { "user action start", new V.CAUserActionStart { PlayerId = "p", Order = 1, Timeout = 2, RoundActionRemainTimes = 3 }, "0A 01 70 18 01 48 02 60 03" },
        { "join request", new V.JoinGameRequest { GameId = "g1" }, "0A 02 67 31" },
        { "empty response", new V.InvokeActionResponse(), "" },
    };

    /// <summary>
    /// Runs once for each row of the three tables. The expected text must be in the form Hex.Format
    /// produces, upper-case pairs with one blank between them, because it is compared as text;
    /// Hex.Parse alone would also take lower case or extra blanks. Field order matters for the same
    /// reason: bytes that decode to the same message but list its fields in another order fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(TarvelleEncodings))]
    [MemberData(nameof(SkarnetEncodings))]
    [MemberData(nameof(VeluneEncodings))]
    public void A_message_encodes_to_its_exact_bytes_and_decodes_back_equal(string name, IMessage message, string hex)
    {
        // The label takes no part in the encoding. It tells rows apart in the test results, so an
        // empty one is rejected.
        Assert.False(string.IsNullOrEmpty(name));
        // For a message that writes nothing the text is empty; Hex.Parse drops empty pieces and
        // returns a zero-length array, so such rows need no special case.
        byte[] expected = Hex.Parse(hex);

        // Comparing text rather than arrays makes a failure show both encodings in the notation of
        // the tables, where the first differing pair can be found directly.
        Assert.Equal(hex, Hex.Format(message.ToByteArray()));
        // The size is computed without writing, and it must agree with the writer: ToByteArray
        // allocates its buffer from it, and the length prefixes of nested messages come from the
        // same calculation.
        Assert.Equal(expected.Length, message.CalculateSize());
        // Decoding starts from the expected bytes in the table, not from the output of this
        // message. The parser is reached through the descriptor because the concrete type is not
        // known here.
        IMessage decoded = message.Descriptor.Parser.ParseFrom(expected);
        // Equality covers unknown fields as well, so bytes that the parser could not assign to a
        // known field would make the two messages differ instead of passing unnoticed.
        Assert.Equal(message, decoded);
        // Encoding the decoded message closes the circle: presence must survive parsing, so that a
        // oneof member at 0 or an empty nested message is written again rather than dropped.
        Assert.Equal(hex, Hex.Format(decoded.ToByteArray()));
    }
}
