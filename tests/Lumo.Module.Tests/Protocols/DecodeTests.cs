/*
 * Pins down how the generated protobuf parsers treat bytes from a peer, including fields that are
 * out of order, repeated, unknown or malformed. The theory parses each input from Decodings,
 * checks the decoded values and compares the rewritten bytes, which come out in field-number order
 * with unknown fields last. The facts after it build messages in code to check presence, the
 * single-member rule of command unions and null handling. The last one walks the descriptors in
 * DescriptorTests.AllFiles.
 */
using Google.Protobuf;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Protocols;

/// <summary>
/// A tag is the field number times eight plus the wire type: 2A is field 5 with a length, 08 is
/// field 1 as a varint. So 2A 00 08 05 is an empty toast and then seq 5, and goes back out as 08 05
/// 2A 00. Numbers from 16 up need a longer tag: 92 01 is 146, or 18 times 8 plus 2, the dice
/// result.
/// </summary>
public sealed class DecodeTests
{
    /// <summary>Bytes as a peer may send them, what they decode to, and the bytes the decoded message writes back.</summary>
    public static TheoryData<string, MessageParser, string, Func<IMessage, bool>, string> Decodings => new()
    {
        { "zero bytes", T.ClientAction.Parser, "", m => ((T.ClientAction)m) is { Seq: 0, CACase: T.ClientAction.CAOneofCase.None }, "" },
        { "member before seq", T.ClientAction.Parser, "2A 00 08 05", m => ((T.ClientAction)m) is { Seq: 5, CACase: T.ClientAction.CAOneofCase.Toast, Toast.Toast: "" }, "08 05 2A 00" },
        { "later member replaces earlier", T.ClientAction.Parser, "2A 00 92 01 00", m => ((T.ClientAction)m).CACase == T.ClientAction.CAOneofCase.DiceResult, "92 01 00" },
        { "last seq wins", T.ClientAction.Parser, "08 01 2A 00 08 09", m => ((T.ClientAction)m).Seq == 9, "08 09 2A 00" },
        { "event of no member", T.ClientAction.Parser, "7A 00", m => ((T.ClientAction)m).CACase == T.ClientAction.CAOneofCase.None, "7A 00" },
        { "unknown after known", T.ClientAction.Parser, "7A 00 82 05 00 08 02", m => ((T.ClientAction)m) is { Seq: 2, CACase: T.ClientAction.CAOneofCase.NewGame }, "08 02 82 05 00 7A 00" },
        { "later land state replaces", T.CALandStateUpdate.Parser, "18 01 30 01", m => ((T.CALandStateUpdate)m) is { StateCase: T.CALandStateUpdate.StateOneofCase.LevelUp, Got: false, LevelUp: true }, "30 01" },
        { "land state false is set", T.CALandStateUpdate.Parser, "20 00", m => ((T.CALandStateUpdate)m) is { StateCase: T.CALandStateUpdate.StateOneofCase.Lost, Lost: false }, "20 00" },
        { "selection later entry wins", T.CASelection.Parser, "0A 06 0A 01 61 12 01 31 0A 06 0A 01 61 12 01 32", m => ((T.CASelection)m).Target is { Count: 1 } t && t["a"] == "2", "0A 06 0A 01 61 12 01 32" },
        { "later command replaces", T.UserAction.Parser, "0A 00 7A 00", m => ((T.UserAction)m).UACase == T.UserAction.UAOneofCase.ThrowDice, "7A 00" },
        { "same command merges", T.UserAction.Parser, "4A 02 38 14 4A 02 28 05", m => ((T.UserAction)m).SetGame is { RoundLimit: 20, WinMoney: 5 }, "4A 04 28 05 38 14" },
        { "unused command number", T.UserAction.Parser, "32 00", m => ((T.UserAction)m).UACase == T.UserAction.UAOneofCase.None, "32 00" },
        { "goto land last destination", T.ActionGotoLand.Parser, "30 05 38 02", m => ((T.ActionGotoLand)m) is { DstCase: T.ActionGotoLand.DstOneofCase.MoveSteps, MoveSteps: 2, LandIdx: 0 }, "38 02" },
        { "goto land index 0", T.Action.Parser, "4A 02 30 00", m => ((T.Action)m) is { ActionCase: T.Action.ActionOneofCase.GotoLand, GotoLand: { DstCase: T.ActionGotoLand.DstOneofCase.LandIdx, LandIdx: 0 } }, "4A 02 30 00" },
        { "same action kind merges", T.Action.Parser, "2A 02 30 01 2A 02 28 03", m => ((T.Action)m).ChangeMoney is { Money: 1, Player: T.TargetPlayer.Others }, "2A 04 28 03 30 01" },
        { "unlisted target land", T.ActionSetLandOwner.Parser, "28 28", m => (int)((T.ActionSetLandOwner)m).Land == 40, "28 28" },
        { "packed and unpacked indexes", T.Map.Parser, "78 01 78 02 7A 02 03 04", m => ((T.Map)m).NormalLandIdx.SequenceEqual(new uint[] { 1, 2, 3, 4 }), "7A 04 01 02 03 04" },
        { "candidates in wire order", T.RandomAction.Parser, "2A 02 10 01 2A 02 10 02 2A 02 10 03", m => ((T.RandomAction)m).Actions.Select(a => a.Weight).SequenceEqual(new ulong[] { 1, 2, 3 }), "2A 02 10 01 2A 02 10 02 2A 02 10 03" },
        { "board merged not replaced", T.Game.Parser, "12 03 0A 01 61 12 03 12 01 62", m => ((T.Game)m).Constant is { Id: "a", Title: "b" }, "12 06 0A 01 61 12 01 62" },
        { "unlisted resource type", T.Resource.Parser, "08 07", m => (int)((T.Resource)m).Type == 7, "08 07" },
        { "unassigned field kept last", T.Resource.Parser, "10 01 08 04 1A 01 61", m => ((T.Resource)m) is { Type: T.ResourceType.ImageLocal, Key: "a" }, "08 04 1A 01 61 10 01" },
        { "key of the wrong wire type", T.Resource.Parser, "18 05", m => ((T.Resource)m).Key == "", "18 05" },
        { "ctx later value wins", T.Ability.Parser, "BA 01 06 0A 01 61 12 01 31 BA 01 06 0A 01 61 12 01 32", m => ((T.Ability)m).Ctx["a"] == "2", "BA 01 06 0A 01 61 12 01 32" },
        { "ctx entry without value", T.Ability.Parser, "BA 01 03 0A 01 61", m => ((T.Ability)m).Ctx is { Count: 1 } c && c["a"] == "", "BA 01 03 0A 01 61" },
        { "skarnet later event replaces", S.ClientAction.Parser, "8A 01 02 08 01 52 00", m => ((S.ClientAction)m).CACase == S.ClientAction.CAOneofCase.GameStart, "52 00" },
        { "skarnet unused event number", S.ClientAction.Parser, "08 03 7A 00", m => ((S.ClientAction)m) is { Seq: 3, CACase: S.ClientAction.CAOneofCase.None }, "08 03 7A 00" },
        { "skarnet later command replaces", S.UserAction.Parser, "8A 01 00 72 00", m => ((S.UserAction)m).UACase == S.UserAction.UAOneofCase.Skip, "72 00" },
        { "skarnet tarvelle heartbeat number", S.UserAction.Parser, "0A 00", m => ((S.UserAction)m).UACase == S.UserAction.UAOneofCase.None, "0A 00" },
        { "skarnet unpacked mode", S.InteractiveModeConfig.Parser, "30 01", m => ((S.InteractiveModeConfig)m).EnableHqModes.SequenceEqual(new[] { S.InteractiveModes.InteractiveModeKtv }), "32 01 01" },
        { "skarnet join uids in order", S.ClientAction.Parser, "82 04 06 0A 01 61 0A 01 62", m => ((S.ClientAction)m).Join.Uids.SequenceEqual(new[] { "a", "b" }), "82 04 06 0A 01 61 0A 01 62" },
        { "skarnet unlisted state", S.Game.Parser, "60 07", m => (int)((S.Game)m).State == 7, "60 07" },
        { "velune same event merges", V.ClientAction.Parser, "72 05 12 03 0A 01 61 72 05 12 03 0A 01 62", m => ((V.ClientAction)m).PlayerUpdated.Players.Select(p => p.Id).SequenceEqual(new[] { "a", "b" }), "72 0A 12 03 0A 01 61 12 03 0A 01 62" },
        { "velune later event replaces", V.ClientAction.Parser, "2A 00 62 00", m => ((V.ClientAction)m).CACase == V.ClientAction.CAOneofCase.GameFinish, "62 00" },
        { "velune seq only", V.ClientAction.Parser, "08 03", m => ((V.ClientAction)m) is { Seq: 3, CACase: V.ClientAction.CAOneofCase.None }, "08 03" },
        { "velune role choice merges", V.UserAction.Parser, "6A 04 08 01 10 05 6A 02 08 02", m => ((V.UserAction)m).ChooseRole is { Role: V.PlayerRole.Defender, Price: 5 }, "6A 04 08 02 10 05" },
        { "velune later command replaces", V.UserAction.Parser, "1A 00 22 00", m => ((V.UserAction)m).UACase == V.UserAction.UAOneofCase.Leave, "22 00" },
        { "velune target present", V.ClientAction.Parser, "9A 02 02 0A 00", m => ((V.ClientAction)m).ActionTargetUpdated.CurrentActionTarget is not null, "9A 02 02 0A 00" },
        { "velune target absent", V.ClientAction.Parser, "9A 02 00", m => ((V.ClientAction)m).ActionTargetUpdated is { CurrentActionTarget: null }, "9A 02 00" },
        { "velune unlisted state", V.Game.Parser, "60 0C", m => (int)((V.Game)m).State == 12, "60 0C" },
    };

    /// <summary>
    /// In a union a later, different member replaces the earlier one, but a repeat of the same
    /// member merges: 4A 02 38 14 sets RoundLimit 20, a second 4A 02 28 05 adds WinMoney 5, and
    /// both are written as one 4A 04 28 05 38 14. Lists append in wire order instead, packed or
    /// not, so 78 01 78 02 7A 02 03 04 gives 1, 2, 3, 4. Plain values and map keys keep the last
    /// entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decodings))]
    public void Bytes_decode_to_what_they_carry_and_encode_back(string name, MessageParser parser, string input, Func<IMessage, bool> check, string written)
    {
        IMessage decoded = parser.ParseFrom(Hex.Parse(input));

        // An enum number the schema does not list is kept as its integer, so some checks cast to
        // int, as with 28 28 for land 40.
        Assert.True(check(decoded), name + " decoded to " + decoded);
        // A union member set to its zero value is still written (20 00), while a plain field at
        // zero is left out. A field with an unexpected wire type, such as 18 05 for the string
        // key, is kept as unknown and written back as it came.
        Assert.Equal(written, Hex.Format(decoded.ToByteArray()));
    }

    /// <summary>
    /// The rows fail in turn because a length of 5 has one byte behind it, a tag has no length
    /// after it, a varint runs to eleven bytes where ten is the limit, and 0F asks for wire type 7,
    /// which does not exist. Field 1 is a varint here, so 0A is read as unknown, yet its length is
    /// still checked.
    /// </summary>
    [Theory]
    [InlineData("0A 05 61")]
    [InlineData("0A")]
    [InlineData("08 FF FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("0F 00")]
    public void Malformed_input_fails_with_the_parse_error(string input)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => T.ClientAction.Parser.ParseFrom(Hex.Parse(input)));
    }

    [Fact]
    public void A_game_with_an_empty_board_differs_from_one_without_and_is_two_bytes_longer()
    {
        var without = new T.Game { Id = "g" };
        var with = new T.Game { Id = "g", Constant = new T.Map() };

        Assert.NotEqual(without, with);
        // An empty submessage still costs its tag and a zero length, 12 00, which is what keeps it
        // distinct from an absent one.
        Assert.Equal(without.CalculateSize() + 2, with.CalculateSize());
        Assert.NotNull(T.Game.Parser.ParseFrom(with.ToByteArray()).Constant);
        Assert.Null(T.Game.Parser.ParseFrom(without.ToByteArray()).Constant);
    }

    [Fact]
    public void Setting_a_command_drops_the_one_held_before()
    {
        var tarvelle = new T.UserAction { Join = new T.UAJoin() };
        tarvelle.Leave = new T.UALeave();
        var skarnet = new S.UserAction { Kick = new S.UAKick { TargetId = "u1" } };
        skarnet.Leave = new S.UALeave();

        Assert.Null(tarvelle.Join);
        // The case value equals the field number, and Leave has number 4 in both protocols.
        Assert.Equal(4, (int)tarvelle.UACase);
        Assert.Null(skarnet.Kick);
        Assert.Equal(4, (int)skarnet.UACase);
        // Assigning null to the member now held clears the whole union, so the case goes back to
        // None.
        tarvelle.Leave = null;
        Assert.Equal(T.UserAction.UAOneofCase.None, tarvelle.UACase);
    }

    [Fact]
    public void A_text_field_rejects_null_and_a_message_field_takes_it_as_absent()
    {
        var request = new T.InvokeActionRequest { Action = new T.UserAction() };

        // The failed assignment leaves GameId at its empty default, so with the action cleared
        // nothing is left to write.
        Assert.Throws<ArgumentNullException>(() => request.GameId = null!);
        request.Action = null;
        Assert.Equal("", Hex.Format(request.ToByteArray()));
    }

    [Fact]
    public void No_field_of_any_protocol_carries_an_error_code()
    {
        // Flatten adds nested types, so a field declared inside another message is searched too.
        IEnumerable<Google.Protobuf.Reflection.FieldDescriptor> fields = DescriptorTests.AllFiles
            .SelectMany(file => file.MessageTypes)
            .SelectMany(Flatten)
            .SelectMany(message => message.Fields.InDeclarationOrder());

        // EnumType throws for a field that is not an enum, so the type test must come first.
        // Matching the simple name covers the ErrCode of each package.
        Assert.DoesNotContain(fields, field => field.FieldType == Google.Protobuf.Reflection.FieldType.Enum && field.EnumType.Name == "ErrCode");
    }

    /// <summary>
    /// Yields the message, then its nested types depth first; a message with none yields just
    /// itself, which ends the recursion.
    /// </summary>
    private static IEnumerable<Google.Protobuf.Reflection.MessageDescriptor> Flatten(Google.Protobuf.Reflection.MessageDescriptor message)
    {
        return message.NestedTypes.SelectMany(Flatten).Prepend(message);
    }
}
