/*
 * Exercises protobuf messages as in-memory objects: merging, cloning, equality, hashing and JSON
 * printing. The tests share no mutable state; they build messages, apply one operation and compare
 * the outcome by value or by encoded bytes. Raw input and expected bytes pass through Hex, whole
 * games come from GameSnapshots, and the JSON theory draws its rows from PrintableForms. The
 * aliases T, S and V keep apart message types that have the same name in several protocols.
 */
using Google.Protobuf;
using Lumo.GrpcTestServers;
using Newtonsoft.Json.Linq;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Protocols;

public sealed class MessageOperationsTests
{
    [Fact]
    public void Merging_default_values_leaves_set_values_and_merging_values_overwrites_them()
    {
        var target = new T.Resource { Type = T.ResourceType.AudioLocal, Key = "k" };

        // A plain field at its default looks the same as one never set, so merging cannot reset
        // Type or Key.
        target.MergeFrom(new T.Resource());
        Assert.Equal(new T.Resource { Type = T.ResourceType.AudioLocal, Key = "k" }, target);

        target.MergeFrom(new T.Resource { Key = "other" });
        Assert.Equal(new T.Resource { Type = T.ResourceType.AudioLocal, Key = "other" }, target);
    }

    [Fact]
    public void Merging_appends_lists_puts_map_pairs_and_merges_present_messages()
    {
        var target = new T.Land
        {
            Image = new T.Resource { Key = "a" },
            PriceLevel = { new T.PriceLevel { Buy = 1 } },
            RandAction = new T.RandomAction { Actions = { Candidate(1), Candidate(2), Candidate(3) } },
        };
        var ability = new T.Ability { Ctx = { { "a", "1" }, { "b", "2" } } };

        // Image and RandAction exist on both sides and merge field by field, while Actions is null
        // in the target and has to be created.
        target.MergeFrom(new T.Land
        {
            Image = new T.Resource { Type = T.ResourceType.ImageLocal },
            PriceLevel = { new T.PriceLevel { Buy = 2 } },
            RandAction = new T.RandomAction { Actions = { Candidate(4) } },
            Actions = new T.Actions { StopOnFail = true },
        });
        ability.MergeFrom(new T.Ability { Ctx = { { "b", "3" } } });

        // Type comes from the source and Key "a" stays, because the source's Key is empty.
        Assert.Equal(new T.Resource { Type = T.ResourceType.ImageLocal, Key = "a" }, target.Image);
        Assert.Equal(new long[] { 1, 2 }, target.PriceLevel.Select(p => p.Buy));
        // Lists inside a merged message append as well: 1, 2, 3 followed by 4, not replaced by 4.
        Assert.Equal(new ulong[] { 1, 2, 3, 4 }, target.RandAction.Actions.Select(a => a.Weight));
        Assert.True(target.Actions.StopOnFail);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "3" }, ability.Ctx);
    }

    [Fact]
    public void Merging_a_oneof_takes_the_other_case_and_merges_a_member_of_the_same_case()
    {
        var target = new T.ClientAction { Seq = 1, Toast = new T.CAToast { Toast = "a" } };
        // The new case drops the toast; Seq is 0 in the source and therefore stays 1.
        target.MergeFrom(new T.ClientAction { DiceResult = new T.CADiceResult { DiceA = 3 } });
        Assert.Equal(T.ClientAction.CAOneofCase.DiceResult, target.CACase);
        Assert.Equal(1, target.Seq);

        // With DiceResult on both sides the members merge, so DiceA 3 survives next to DiceB 4.
        target.MergeFrom(new T.ClientAction { DiceResult = new T.CADiceResult { DiceB = 4 } });
        Assert.Equal(new T.CADiceResult { DiceA = 3, DiceB = 4 }, target.DiceResult);

        var steps = new T.ActionGotoLand { LandIdx = 5 };
        // A oneof member has presence even at 0, so this zero replaces LandIdx, where a plain zero
        // field would be ignored.
        steps.MergeFrom(new T.ActionGotoLand { MoveSteps = 0 });
        Assert.Equal(T.ActionGotoLand.DstOneofCase.MoveSteps, steps.DstCase);
    }

    [Fact]
    public void Merging_from_encoded_input_adds_the_unknown_fields_too()
    {
        var target = new T.Resource { Key = "a" };

        // 08 04 sets field 1 to 4; 10 01 is field 2 with value 1, which Resource does not know.
        target.MergeFrom(Hex.Parse("08 04 10 01"));

        // Unknown fields are written after the known ones, so field 2 follows field 3 here.
        Assert.Equal("08 04 1A 01 61 10 01", Hex.Format(target.ToByteArray()));
    }

    [Fact]
    public void A_clone_of_a_full_snapshot_is_equal_and_shares_nothing()
    {
        T.Game original = GameSnapshots.Tarvelle();
        // B8 06 is the tag of field 103 as a varint, here holding 7; the clone must carry it too.
        original.MergeFrom(Hex.Parse("B8 06 07"));
        // Taken before cloning, so that the later edits to the clone can be checked against it.
        byte[] before = original.ToByteArray();

        T.Game clone = original.Clone();
        Assert.Equal(original, clone);
        Assert.Equal(original.GetHashCode(), clone.GetHashCode());
        Assert.Equal(before, clone.ToByteArray());

        // The edits reach a message inside nested lists, a oneof member, a number list and a
        // message list; a shallow copy at one of these places would change the original's bytes.
        clone.Players[0].Buffs[0].Image.Key = "changed";
        clone.Constant.Lands[1].Actions.Actions_[1].GotoLand.MoveSteps = -4;
        clone.Constant.NormalLandIdx.Add(99);
        clone.GameLands.Clear();
        Assert.Equal(before, original.ToByteArray());
        Assert.NotEqual(original, clone);
    }

    [Fact]
    public void Full_snapshots_of_the_three_protocols_survive_encoding()
    {
        IMessage[] snapshots = [GameSnapshots.Tarvelle(), GameSnapshots.Skarnet(), GameSnapshots.Velune()];

        foreach (IMessage snapshot in snapshots)
        {
            byte[] bytes = snapshot.ToByteArray();
            Assert.Equal(bytes.Length, snapshot.CalculateSize());
            // The parser comes from the descriptor because the loop knows its items only as
            // IMessage.
            Assert.Equal(snapshot, snapshot.Descriptor.Parser.ParseFrom(bytes));
        }

        // An almost empty snapshot would also pass the loop, so the counts of lands and players
        // are pinned.
        Assert.Equal(52, GameSnapshots.Tarvelle().Constant.Lands.Count);
        Assert.Equal(6, GameSnapshots.Tarvelle().Players.Count);
    }

    [Fact]
    public void Messages_that_differ_only_in_an_unknown_field_are_not_equal()
    {
        T.Resource plain = T.Resource.Parser.ParseFrom(Hex.Parse("1A 01 61"));
        T.Resource carrying = T.Resource.Parser.ParseFrom(Hex.Parse("1A 01 61 10 01"));

        // The known field reads the same in both messages, which leaves the unknown field 2 as the
        // sole difference.
        Assert.Equal("a", carrying.Key);
        Assert.NotEqual(plain, carrying);
    }

    [Fact]
    public void Maps_are_equal_whatever_their_insertion_order()
    {
        var first = new T.Ability { Ctx = { { "a", "1" }, { "b", "2" } } };
        var second = new T.Ability { Ctx = { { "b", "2" }, { "a", "1" } } };

        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        // The keys match and only the value of "b" differs, so equality has to look at values too.
        Assert.NotEqual(first, new T.Ability { Ctx = { { "a", "1" }, { "b", "3" } } });
    }

    [Fact]
    public void A_float_compares_by_its_bit_pattern()
    {
        Assert.Equal(new S.Player { GoldPercent = float.NaN }, new S.Player { GoldPercent = float.NaN });
        // 0f and -0f are equal under the == operator but differ in the sign bit. As -0f is not
        // written, a player holding it comes back from the wire with 0f and no longer equals
        // itself.
        Assert.NotEqual(new S.Player { GoldPercent = 0f }, new S.Player { GoldPercent = -0f });
        // Negative zero is zero on the wire: it is not written.
        Assert.Equal("", Hex.Format(new S.Player { GoldPercent = -0f }.ToByteArray()));
    }

    [Fact]
    public void Equal_messages_of_two_protocols_are_not_equal_to_each_other()
    {
        // IMessage is named as the type argument because the two request classes are different
        // types. Their bytes match, since the encoding does not carry the message type.
        Assert.NotEqual<IMessage>(new T.JoinGameRequest { GameId = "g1" }, new V.JoinGameRequest { GameId = "g1" });
        Assert.Equal(new T.JoinGameRequest { GameId = "g1" }.ToByteArray(), new V.JoinGameRequest { GameId = "g1" }.ToByteArray());
    }

    /// <summary>
    /// Rows pair a message with its JSON. Listed enum values print by name and unlisted ones as
    /// numbers (7, 40); 64-bit integers print as strings ("5", "-1") and 32-bit ones as numbers.
    /// Defaults are left out unless the field has presence, as with landIdx 0 and lost false.
    /// Unknown fields are not printed.
    /// </summary>
    public static TheoryData<IMessage, string> PrintableForms => new()
    {
        { new T.Resource { Type = T.ResourceType.ImageLocal, Key = "a" }, """{"type":"RESOURCE_TYPE_IMAGE_LOCAL","key":"a"}""" },
        { new T.Resource(), "{}" },
        { T.Resource.Parser.ParseFrom(Hex.Parse("08 07 10 01")), """{"type":7}""" },
        { new T.Actions { StopOnSuccess = true }, """{"stopOnSuccess":true}""" },
        { new T.Action { Condition = T.Condition.AlwaysFalse, GotoLand = new T.ActionGotoLand { LandIdx = 0 } }, """{"condition":"CONDITION_ALWAYS_FALSE","gotoLand":{"landIdx":0}}""" },
        { new T.ActionSetLandOwner { Land = (T.TargetLand)40 }, """{"land":40}""" },
        { new T.CALandStateUpdate { Lost = false }, """{"lost":false}""" },
        { new T.Game { Constant = new T.Map(), WinMoney = 5, Guides = { "x" } }, """{"constant":{},"winMoney":"5","guides":["x"]}""" },
        { new T.UserAction { Heartbeat = new T.UAHeartbeat() }, """{"heartbeat":{}}""" },
        { new T.Ability { Ctx = { { "k", "v" } }, CdTimeMs = 3 }, """{"cdTimeMs":3,"ctx":{"k":"v"}}""" },
        { new S.Game { CardsPool = { { "c", new S.Card { Name = "金" } } } }, """{"cardsPool":{"c":{"name":"金"}}}""" },
        { new S.ClientAction { Seq = -1, NewGame = new S.CANewGame { Rejoin = { { "u", 2 } } } }, """{"seq":"-1","newGame":{"rejoin":{"u":2}}}""" },
        { new V.UserAction { ChooseRole = new V.UAChooseRole { Price = uint.MaxValue } }, """{"chooseRole":{"price":4294967295}}""" },
        { new V.Game { State = V.GameState.GameRoundStateCardsDeal }, """{"state":"GAME_ROUND_STATE_CARDS_DEAL"}""" },
    };

    [Theory]
    [MemberData(nameof(PrintableForms))]
    public void The_printable_form_is_the_json_mapping(IMessage message, string json)
    {
        // Comparing parsed trees ignores spacing and property order, but "5" and 5 still differ.
        // The last argument shows the actual text on failure.
        Assert.True(JToken.DeepEquals(JToken.Parse(json), JToken.Parse(message.ToString()!)), message.ToString());
    }

    /// <summary>
    /// Gives a list entry a distinct weight, by which the merge test recognises entries and their
    /// order.
    /// </summary>
    private static T.ActionWithWeight Candidate(ulong weight)
    {
        return new T.ActionWithWeight { Weight = weight };
    }
}
