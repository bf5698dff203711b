/*
 * Builds one fixed, well-filled game message for each of three protocols. Each public method fills
 * the scalar fields first, then adds lands, cards and players in loops whose index decides every
 * varying field through remainders. No clock or random source is used, so equal arguments give
 * equal content, and each call builds new messages that the caller may change. The Tarvelle game
 * also draws on the private helpers for its lands, random events and images.
 */
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.GrpcTestServers;

/// <summary>Full game snapshots of each protocol, with every kind of field filled, as a busy server would send them.</summary>
public static class GameSnapshots
{
    /// <summary>A Tarvelle game: a board of <paramref name="lands"/> lands with actions and random events, and <paramref name="players"/> players.</summary>
    public static T.Game Tarvelle(int players = 6, int lands = 52)
    {
        // The game below holds a reference to this same board, so lands added to it in the loop
        // also appear in the game.
        var board = new T.Map
        {
            Id = "map-1",
            Title = "环岛大富翁",
            RoundRandomActionCount = 3,
            RoundRandomActionLandPool = { 3, 9, 17, 25, 33, 41 },
            RoundRandomAction = RandomEvent(T.RandomActionType.Fate),
        };
        var game = new T.Game
        {
            Id = "game-1",
            Constant = board,
            CurrentPlayerId = "player-0",
            WinMoney = 500_000,
            BeginMoney = 150_000,
            RoundLimit = 30,
            Type = T.GameType.RewardCoin,
            RewardEntranceFee = 100,
            RewardPool = 600,
            State = T.GameState.PlayerOperating,
            StateTtl = 15_000,
            RoundFinished = 7,
            IsRotationClockwise = true,
            Guides = { "掷骰子前进", "买下空地", "收取过路费" },
            HeartbeatIntervalMs = 30_000,
        };
        // Board land, index list and game land are added in the same pass, so position i means the
        // same land in each. Every fourth land goes to the special list, the same ones that Land
        // marks as neither buyable nor sellable. With 52 lands that is 13 special and 39 normal.
        for (int i = 0; i < lands; i++)
        {
            board.Lands.Add(Land(i));
            (i % 4 == 0 ? board.SpecialLandIdx : board.NormalLandIdx).Add((uint)i);
            // Every third land has an owner and the others carry an empty id. With six players the
            // owners are only player-0 and player-3: land 9 gives 9 % 6 = 3. The remainder needs
            // at least one player whenever there are lands.
            game.GameLands.Add(new T.GameLand
            {
                PlayerId = i % 3 == 0 ? "player-" + (i % players) : "",
                Fee = 100 * i,
                Price = 1000 + 50 * i,
                CurrentLevel = (uint)(i % 4),
                HasRoundRandomAction = i % 7 == 0,
                CalcSeriesFee = i % 2 == 0,
            });
        }

        for (int i = 0; i < players; i++)
        {
            // Players stand five lands apart, wrapping at the end of the board: with 52 lands
            // player 11 would stand on 55 % 52 = 3. This needs at least one land. Colours run from
            // 1 to 4 and then repeat, so players 0 and 4 share one. Only player 5 is offline, so a
            // game of fewer than six has nobody offline.
            game.Players.Add(new T.Player
            {
                Id = "player-" + i,
                Nickname = "玩家" + i,
                Avatar = "https://img.example.invalid/avatar/" + i + ".png",
                Money = 150_000 - 1_000 * i,
                TotalMoney = 200_000 + 2_000 * i,
                LandIdx = (uint)(i * 5 % lands),
                State = T.PlayerState.Playing,
                IsOffline = i == 5,
                Color = (T.PlayerColor)(i % 4 + 1),
                PlayerFeeMulti = 2,
                PlayerFeeMultiRemainRounds = 1,
                LandFeeMulti = 1,
                IsGameOwner = i == 0,
                Buffs = { new T.PlayerBuff { Title = "双倍过路费", Brief = "两回合内过路费翻倍", Image = Image("buff_double"), RemainRounds = 2 } },
                RewardFee = 10,
                JoinAtTimestamp = 1_767_000_000_000 + i,
            });
        }

        return game;
    }

    public static S.Game Skarnet(int players = 8, int cards = 40)
    {
        var game = new S.Game
        {
            Id = "sk-game-1",
            CurrentRound = 3,
            RoundTotal = 5,
            State = S.GameState.DecisionStart,
            StateTtl = 10_000,
            RoundGoldPool = 12_000,
            RoundBonusPool = 800,
            RewardEntranceFee = 50,
            RewardPool = 400,
            IsSuccess = true,
            HeartbeatIntervalMs = 30_000,
        };
        // Even cards are public and go to the public list, odd ones to the other, so the flag and
        // the list agree; 40 cards give 20 in each. The lists hold ids only, and the cards
        // themselves are found in the pool by that id.
        for (int i = 0; i < cards; i++)
        {
            string id = "card-" + i;
            // The pool is a map whose Add throws on a repeated key, so ids must stay unique. A
            // multiple of 3 gets its type before multiples of 5 are tested: card 15 gets 2, card 5
            // gets 7 and card 4 gets 0.
            game.CardsPool.Add(id, new S.Card
            {
                Id = id,
                Name = "金币卡" + i,
                Type = (S.CardType)(i % 3 == 0 ? 2 : i % 5 == 0 ? 7 + i % 5 : 0),
                Golds = 100 + i,
                IsPublic = i % 2 == 0,
                HasTaken = i % 4 == 0,
            });
            (i % 2 == 0 ? game.RoundPublicCards : game.RoundCards).Add(id);
        }

        for (int i = 0; i < players; i++)
        {
            // The broadcaster index is one less than the player's own, so player 0 has -1. The
            // gold share grows by a tenth per player, 0.7 for player 7, and passes 1 from player
            // 11 on.
            game.Players.Add(new S.Player
            {
                Id = "sk-player-" + i,
                Nickname = "探险家" + i,
                Avatar = "https://img.example.invalid/avatar/sk" + i + ".png",
                State = S.PlayerState.Playing,
                IsOffline = i == 7,
                HasMadeDecision = i % 2 == 0,
                HasReturned = i % 3 == 0,
                IsGameOwner = i == 0,
                TotalGold = 5_000 + i,
                RoundGold = 300 + i,
                GoldPercent = i / 10f,
                RewardFee = 5,
                Position = (uint)i,
                BroadcasterIdx = i - 1,
                JoinAtTimestamp = 1_767_000_000_000 + i,
            });
            // This is the same condition as HasReturned above, so the id list and the flags name
            // the same players: 0, 3 and 6 of eight. Change both together.
            if (i % 3 == 0)
            {
                game.CurrentReturnedUids.Add("sk-player-" + i);
            }
        }

        return game;
    }

    public static V.Game Velune(int players = 8, int cardsEach = 5)
    {
        // The ids here are fixed and reach up to ve-player-4, and the target card index is 2. They
        // refer to players and cards that exist only with at least five players holding three
        // cards each.
        var game = new V.Game
        {
            Id = "ve-game-1",
            CurrentPlayerId = "ve-player-2",
            NextPlayerId = "ve-player-3",
            State = V.GameState.GameRoundStatePlayerSpeaking,
            StateTtl = 20_000,
            GoodCardFound = 2,
            GoodCardTotal = 6,
            RoundFinished = 1,
            RoundTotal = 4,
            RoundActionRemainTimes = 3,
            CurrentActionTarget = new V.CurrentRoundActionTarget { PlayerId = "ve-player-4", CardIdx = 2, FromPlayerId = "ve-player-2" },
            EnableFreeSpeaking = true,
            WinnerRole = V.PlayerRole.Unspecified,
            NextRoundStartPlayerId = "ve-player-0",
            ServerCounter = 42,
            HeartbeatIntervalMs = 30_000,
        };
        for (int i = 0; i < players; i++)
        {
            // Every third player is a Pretender: 0, 3 and 6 of eight, which leaves five Defenders.
            var player = new V.Player
            {
                Id = "ve-player-" + i,
                Nickname = "守护者" + i,
                Avatar = "https://img.example.invalid/avatar/ve" + i + ".png",
                State = V.PlayerState.Playing,
                IsOffline = i == 6,
                Role = i % 3 == 0 ? V.PlayerRole.Pretender : V.PlayerRole.Defender,
                IsGameOwner = i == 0,
                JoinAtTimestamp = 1_767_000_000_000 + i,
            };
            for (int c = 0; c < cardsEach; c++)
            {
                // Types cycle through 0, 1 and 2, starting one further for each player, so player
                // 1 holds 1, 2, 0, 1, 2.
                player.Cards.Add(new V.Card { Id = "ve-card-" + i + "-" + c, Type = (V.CardType)((i + c) % 3) });
            }

            game.Players.Add(player);
            // The game's own card lists grow by one card per player, whatever cardsEach is.
            game.PublicCards.Add(new V.Card { Id = "ve-public-" + i, Type = V.CardType.Good });
            game.PrivateCards.Add(new V.Card { Id = "ve-private-" + i, Type = V.CardType.Bad });
        }

        return game;
    }

    private static T.Land Land(int index)
    {
        // Integer division puts four neighbouring lands in a series, so lands 4 to 7 share
        // series-1. Random actions are left unset by null except on every fifth and every ninth
        // land; lands 0 and 45 have both.
        var land = new T.Land
        {
            Id = "land_" + index,
            Title = "地块" + index,
            Image = Image("land_" + index),
            BigImage = Image("land_big_" + index),
            Series = new T.LandSeries { Id = "series-" + index / 4 },
            Brief = "第" + index + "号地块",
            Audio = new T.Resource { Type = T.ResourceType.AudioLocal, Key = "land_audio" },
            CanBuy = index % 4 != 0,
            CanSell = index % 4 != 0,
            CalcSeriesFee = true,
            IsShowPopup = index % 2 == 0,
            PassFee = 200 + index,
            Actions = new T.Actions
            {
                Condition = T.Condition.LandOwnByOthers,
                Actions_ =
                {
                    new T.Action { Condition = T.Condition.LandOwned, ChangeMoney = new T.ActionChangeMoney { Title = "过路费", FromPlayer = T.TargetPlayer.Self, Player = T.TargetPlayer.Others, Money = 500, Type = T.MoneyChangeType.LandFee } },
                    new T.Action { GotoLand = new T.ActionGotoLand { Title = "前进三步", Audio = "move", MoveSteps = 3 } },
                },
                StopOnSuccess = true,
            },
            RandAction = index % 5 == 0 ? RandomEvent(T.RandomActionType.Opportunity) : null,
            MyRandAction = index % 9 == 0 ? RandomEvent(T.RandomActionType.Encounter) : null,
        };
        // Four entries cover the levels 0 to 3 that the game lands use. Buy, sell and fee rise in
        // step, from 1000, 500 and 100 to 4000, 2000 and 400.
        for (int level = 0; level < 4; level++)
        {
            land.PriceLevel.Add(new T.PriceLevel { Buy = 1000 * (level + 1), Sell = 500 * (level + 1), Fee = 100 * (level + 1) });
        }

        if (index % 6 == 0)
        {
            // The invariant lower case keeps the keys the same under any culture, such as
            // land_6_green.
            foreach (T.PlayerColor color in new[] { T.PlayerColor.Green, T.PlayerColor.Red, T.PlayerColor.Blue, T.PlayerColor.Yellow })
            {
                land.PlayerImage.Add(new T.PlayerResource { Resource = Image("land_" + index + "_" + color.ToString().ToLowerInvariant()), Color = color });
            }
        }

        return land;
    }

    /// <summary>
    /// Returns a new message on each call, so no two lands share one; only the type differs between
    /// them.
    /// </summary>
    private static T.RandomAction RandomEvent(T.RandomActionType type)
    {
        return new T.RandomAction
        {
            Condition = T.Condition.Unspecified,
            Type = type,
            Actions =
            {
                new T.ActionWithWeight { Weight = 30, Action = new T.Action { Image = Image("event_up"), UpDownLand = new T.ActionUpDownLand { Title = "地块升级", Land = T.TargetLand.RandOneNormalFromMineUpable, ChangeLevel = 1 } } },
                new T.ActionWithWeight { Weight = 20, Action = new T.Action { PlayerStay = new T.ActionPlayerStay { Title = "原地休息", Player = T.TargetPlayer.Self, Round = 1 } } },
                new T.ActionWithWeight { Weight = 10, Action = new T.Action { ExchangeTwoLands = new T.ActionExchangeTwoLands { Title = "交换地块", Source = T.TargetLand.RandOneFromMine, Target = T.TargetLand.OtherRandOne } } },
            },
        };
    }

    private static T.Resource Image(string key)
    {
        return new T.Resource { Type = T.ResourceType.ImageLocal, Key = key };
    }
}
