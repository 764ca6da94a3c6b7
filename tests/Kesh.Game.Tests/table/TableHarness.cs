using Kesh.Platform.Audio;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Microsoft.Extensions.Logging;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.table;

/// <summary>
/// One headless table on the manual clock: the real scene, built as the program builds it, in offline mode.
/// Dispose unloads it, so its class-level subscriptions end with the test.
/// </summary>
internal sealed class TableHarness : IDisposable
{
    public const int CatchEvent = 8;
    public const int TimeOutEvent = 9;
    public const int PlayEvent = 3;
    public const int DrawEvent = 4;

    private readonly bool _oldAutoPlay;

    public TableHarness(int seats, int seed, bool autoPlay, double frame = 1.0 / 60.0, bool start = true, IAudioBackend? audio = null)
    {
        _oldAutoPlay = GameScene.autoPlay;
        GameScene.autoPlay = autoPlay;
        Constants.reset();
        Clock = new ManualClock(frame);
        World = new World(new WorldOptions { Clock = Clock, Seed = seed, Log = Log, Audio = audio });
        Log.Now = () => World.Time;
        GameScenes.Register(World);
        SceneName = GameScenes.setOfflineTable(seats);
        GameScene.onRoundFinished += OnRoundFinished;
        if (start)
        {
            Start();
        }
    }

    public ManualClock Clock { get; }

    public World World { get; }

    public RecordingLog Log { get; } = new();

    public string SceneName { get; }

    public GameScene Table { get; private set; } = null!;

    public MatchManager Match { get; private set; } = null!;

    public int[]? WinOrder { get; private set; }

    public int RoundsFinished { get; private set; }

    public void Start()
    {
        World.Scenes.Load(SceneName);
        Table = World.FindComponent<GameScene>()!;
        Match = World.FindComponent<MatchManager>()!;
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit of game time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, Action? everyFrame = null)
    {
        var frames = (int)(maxSeconds / Clock.FrameLength);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            World.Step();
            everyFrame?.Invoke();
        }

        return condition();
    }

    public bool RunRound(double maxSeconds = 3600, Action? everyFrame = null) =>
        RunUntil(() => RoundsFinished > 0, maxSeconds, everyFrame);

    /// <summary>Runs until the deal is over and the first turn has been given.</summary>
    public bool RunToFirstTurn() => RunUntil(() => Table.turnSerial > 0, 10);

    public Player Seat(int seat) => Table.playerAtSeat(seat)!;

    /// <summary>Moves the named card from wherever it is into a seat's hand, keeping every card in one place.</summary>
    public Card Give(int seat, CARD_COLORS color, int rank)
    {
        var card = AllCards().First(c => c.COLOR == color && c.RANK == rank);
        Table.mCards.Remove(card);
        Table.mDroppedCards.Remove(card);
        foreach (var p in Table.mPlayers)
        {
            p.mCards.Remove(card);
        }

        var player = Seat(seat);
        player.mCards.Add(card);

        // A card is laid on the discard pile's top card: a table whose only discard was handed out gets the
        // pile's top card there instead.
        if (Table.mDroppedCards.Count == 0 && Table.mCards.Count > 0)
        {
            var top = Table.mCards[^1];
            Table.mCards.RemoveAt(Table.mCards.Count - 1);
            Table.mDroppedCards.Add(top);
        }

        var anchor = Table.mCardPlaceHolders[seat];
        if (anchor is not null)
        {
            card.SceneObject.SetParent(anchor);
        }

        card.turnUpCard(seat == 0);
        return card;
    }

    /// <summary>Moves every card of a seat's hand back under the draw pile.</summary>
    public void EmptyHand(int seat)
    {
        var player = Seat(seat);
        foreach (var c in player.mCards)
        {
            Table.mCards.Insert(0, c);
            if (Table.mCardRoot is not null)
            {
                c.SceneObject.SetParent(Table.mCardRoot);
            }
        }

        player.mCards.Clear();
    }

    /// <summary>Gives a seat exactly these cards (its old hand goes under the draw pile).</summary>
    public List<Card> SetHand(int seat, params (CARD_COLORS Color, int Rank)[] cards)
    {
        EmptyHand(seat);
        var given = cards.Select(c => Give(seat, c.Color, c.Rank)).ToList();
        Table.sortCards(Seat(seat));
        return given;
    }

    /// <summary>Makes this card the next one drawn.</summary>
    public Card PutOnDrawPile(CARD_COLORS color, int rank)
    {
        var card = AllCards().First(c => c.COLOR == color && c.RANK == rank);
        Table.mDroppedCards.Remove(card);
        foreach (var p in Table.mPlayers)
        {
            p.mCards.Remove(card);
        }

        Table.mCards.Remove(card);
        Table.mCards.Add(card);
        return card;
    }

    /// <summary>Sets the card to match and starts the local turn again so the hand is enabled for it.</summary>
    public void RestartLocalTurn(CARD_COLORS color, int rank)
    {
        Table.DROPPED_CARD_COLOR = color;
        Table.DROPPED_CARD_RANK = rank;
        Table.onMyTurn();
    }

    public void Run(double seconds) => World.RunFor(seconds);

    public Timer TimerOf(int seat) => Table.mTimers[seat].GetComponent<Timer>()!;

    /// <summary>Lets a seat's running clock run out in the next frame, as if its fifteen seconds had passed.</summary>
    public void ExpireClock(int seat)
    {
        var timer = TimerOf(seat);
        Assert.True(timer.coolingDown, $"seat {seat}'s clock is not running");
        timer.onlineTimer = 0.001f;
    }

    /// <summary>The turns started for a seat, from the table's log.</summary>
    public int TurnsOf(int seat) =>
        Log.Lines.Count(l => l.Id == 2 && l.Text.Contains($" seat {seat} ", StringComparison.Ordinal));

    public IEnumerable<Card> AllCards() =>
        Table.mCards.Concat(Table.mDroppedCards).Concat(Table.mPlayers.SelectMany(p => p.mCards));

    /// <summary>Every card of the deck is in exactly one of the draw pile, a hand or the discard pile.</summary>
    public string? CheckCardsAccounted()
    {
        var all = AllCards().ToList();
        if (all.Count != 54)
        {
            return $"{all.Count} cards on the table";
        }

        var positions = all.Select(c => Deck.getDeckPosition(c.COLOR, c.RANK)).Distinct().Count();
        if (positions != 54 || all.Distinct().Count() != 54)
        {
            return "a card is held twice";
        }

        return all.Any(c => c.IsDestroyed) ? "a destroyed card is still held" : null;
    }

    private void OnRoundFinished(int[] order)
    {
        if (Table is not null && Table.World == World)
        {
            WinOrder = order;
            RoundsFinished++;
        }
    }

    public void Dispose()
    {
        GameScene.onRoundFinished -= OnRoundFinished;
        foreach (var root in World.Roots.ToArray())
        {
            root.Destroy();
        }

        GameScene.autoPlay = _oldAutoPlay;
        Constants.reset();
    }
}
