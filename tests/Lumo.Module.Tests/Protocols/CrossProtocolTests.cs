/*
 * Checks that a message written as one generated type survives being parsed and rewritten as
 * another, across the three game protocols or between two wrappers of one protocol. Protobuf
 * identifies a field by number and wire type only, so a foreign message parses, and numbers the
 * reader lacks are held as unknown fields. The theory takes its pairs from Readings and compares
 * bytes and messages after the round trip; the separate fact covers the case where the byte order
 * changes.
 */
using Google.Protobuf;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Protocols;

/// <summary>One protocol's bytes read by another: what the reader does not know stays, and goes back out unchanged.</summary>
public sealed class CrossProtocolTests
{
    /// <summary>
    /// Rewritten unknown fields go last, so a row fits the byte comparison only if its unknown
    /// numbers come after the known ones. The two ability wrappers hold the same list under
    /// different numbers, so each reads the other's as empty. In the last row number 30 is
    /// is_success to the writer and heartbeat_interval_ms to the reader, and the check looks at the
    /// id alone.
    /// </summary>
    public static TheoryData<string, IMessage, MessageParser, Func<IMessage, bool>> Readings => new()
    {
        {
            "tarvelle result read by skarnet",
            new T.UserGameResult { Id = "u", Money = -1, TotalMoney = 9, IsWinner = true },
            S.UserGameResult.Parser,
            m => ((S.UserGameResult)m).Id == "u"
        },
        {
            "skarnet join request read by velune",
            new S.JoinGameRequest { GameId = "g1", Password = "p", Source = "s" },
            V.JoinGameRequest.Parser,
            m => ((V.JoinGameRequest)m) is { GameId: "g1", Password: "p" }
        },
        {
            "skarnet join request read by tarvelle",
            new S.JoinGameRequest { GameId = "g1", Source = "s" },
            T.JoinGameRequest.Parser,
            m => ((T.JoinGameRequest)m).GameId == "g1"
        },
        {
            "tarvelle round start read by skarnet",
            new T.ClientAction { Seq = 4, PlayerRoundStart = new T.CAPlayerRoundStart { PlayerId = "p" } },
            S.ClientAction.Parser,
            m => ((S.ClientAction)m) is { Seq: 4, CACase: S.ClientAction.CAOneofCase.None }
        },
        {
            "velune target event read by tarvelle",
            new V.ClientAction { ActionTargetUpdated = new V.CAActionTargetUpdated { CurrentActionTarget = new V.CurrentRoundActionTarget { CardIdx = -1 } } },
            T.ClientAction.Parser,
            m => ((T.ClientAction)m).CACase == T.ClientAction.CAOneofCase.None
        },
        {
            "tarvelle heartbeat read by velune",
            new T.UserAction { Heartbeat = new T.UAHeartbeat() },
            V.UserAction.Parser,
            m => ((V.UserAction)m).UACase == V.UserAction.UAOneofCase.None
        },
        {
            "ability list read as abilities",
            new T.GetAbilityListResponse { Interactions = { new T.Ability { Id = "a" } } },
            T.Abilities.Parser,
            m => ((T.Abilities)m).Interactions.Count == 0
        },
        {
            "abilities read as ability list",
            new T.Abilities { Interactions = { new T.Ability { Id = "a" } } },
            T.GetAbilityListResponse.Parser,
            m => ((T.GetAbilityListResponse)m).Interactions.Count == 0
        },
        {
            "skarnet snapshot read by velune",
            new S.Game { Id = "g", CardsPool = { { "c", new S.Card { Golds = 2 } } }, IsSuccess = true, HeartbeatIntervalMs = 5 },
            V.Game.Parser,
            m => ((V.Game)m).Id == "g"
        },
    };

    [Fact]
    public void Unknown_fields_between_known_numbers_go_out_after_them_and_read_back_equal()
    {
        var written = new T.UserGameResult { Id = "u", Money = -1, RewardWin = 3 };

        var read = S.UserGameResult.Parser.ParseFrom(written.ToByteArray());

        Assert.Equal(3, read.RewardWin);
        // 0A 01 75 is the id, 68 03 is field 13 (RewardWin), and 20 opens field 4 (Money). Skarnet
        // does not know 4, so it moves behind 13, although Tarvelle writes it first.
        Assert.Equal("0A 01 75 68 03 20 " + Hex.MinusOne, Hex.Format(read.ToByteArray()));
        // Order carries no meaning between distinct fields, so Tarvelle reads the moved bytes as
        // the same message.
        Assert.Equal(written, T.UserGameResult.Parser.ParseFrom(read.ToByteArray()));
    }

    [Theory]
    [MemberData(nameof(Readings))]
    public void Fields_unknown_to_the_reader_are_kept_and_written_back_unchanged(string name, IMessage written, MessageParser reader, Func<IMessage, bool> check)
    {
        byte[] bytes = written.ToByteArray();

        IMessage read = reader.ParseFrom(bytes);

        Assert.True(check(read), name + " read as " + read);
        Assert.Equal(Hex.Format(bytes), Hex.Format(read.ToByteArray()));
        // Descriptor.Parser gives the parser of the writer's own type, which the IMessage
        // parameter hides.
        Assert.Equal(written, written.Descriptor.Parser.ParseFrom(read.ToByteArray()));

        // The printable form leaves the unknown fields out: read back from it, the message is smaller than the bytes.
        IMessage knownOnly = JsonParser.Default.Parse(JsonFormatter.Default.Format(read), read.Descriptor);
        // Generated equality includes unknown fields, so losing them makes the two differ even
        // when the known values agree.
        Assert.NotEqual(read, knownOnly);
        Assert.True(knownOnly.CalculateSize() < bytes.Length);
    }
}
