/*
 * Plays a whole fair round with room clients and their views alone, without game tables, and
 * checks that the views agree and that no card lies in two hands. Until calls Service on every
 * client and then tests its condition, and the bots make their moves inside that condition. Act
 * picks a move from what one view knows, and the waiting flags keep a bot from asking again before
 * its view has changed.
 */
using Kesh.Rooms;
using Kesh.Rooms.Fair;

namespace Kesh.Game.Tests.fair;

/// <summary>Views of a fair table over the in-process service, played by a plain bot from what each view knows.</summary>
public sealed class FairTableViewTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task The_views_of_a_whole_fair_round_agree_and_each_holds_only_its_own_hand(int seats)
    {
        // With no pause between turns the bots ask far faster than a person, past the limit on requests.
        var limits = new RoomLimits { CallsPerSecond = 10_000, CallBurst = 10_000 };
        var service = new InProcessRoomService(limits) { Fair = new FairSettings { DealSeconds = 0, GapSeconds = 0 } };
        var clients = new List<IRoomClient>();
        var views = new List<FairTableView>();
        // Set when a bot acts and cleared by the next change of its view. Without it a bot would
        // repeat the same request on every pass until the answer came.
        var waiting = new bool[seats];
        var events = new List<FairEvent>[seats];
        for (var i = 0; i < seats; i++)
        {
            var client = service.CreateClient($"p{i}");
            var view = new FairTableView(client);
            // A for loop shares one variable between its lambdas, so without this copy each
            // handler would later index with the final value of i, past the end of the arrays.
            var index = i;
            events[i] = [];
            client.CallReceived += c => view.take(c);
            client.ErrorReceived += e => Assert.Fail($"the service refused a request: {e.Code}");
            view.changed += e =>
            {
                waiting[index] = false;
                events[index].Add(e);
            };
            client.Connect("v-fair");
            clients.Add(client);
            views.Add(view);
        }

        await Until(clients, () => clients.All(c => c.InLobby));
        clients[0].CreateRoom("fair", new RoomOptions
        {
            MaxPlayers = seats,
            CustomProperties = new Dictionary<string, object?> { [FairProtocol.RoomProperty] = true },
        });
        // The room must exist before the others can join it by name.
        await Until(clients, () => clients[0].InRoom);
        foreach (var c in clients.Skip(1))
        {
            c.JoinRoom("fair");
        }

        await Until(clients, () =>
        {
            for (var i = 0; i < seats; i++)
            {
                if (views[i].isAwaitingMe && !waiting[i])
                {
                    // Set before the act, so that a change raised during the act itself clears the
                    // flag and is not overwritten afterwards.
                    waiting[i] = true;
                    Act(views[i]);
                }
            }

            return views.All(v => v.winOrder is not null);
        });

        var first = views[0];
        Assert.Equal(seats, first.winOrder!.Length);
        Assert.All(views, v => Assert.Equal(first.winOrder, v.winOrder));
        Assert.All(views, v => Assert.Equal(first.seats.Select(first.countOf), v.seats.Select(v.countOf)));
        Assert.All(views, v => Assert.Equal(v.countOf(v.localActor), v.hand.Count));
        var held = views.SelectMany(v => v.hand).ToList();
        // A card held by two views would make the distinct count smaller than the full one.
        Assert.Equal(held.Count, held.Distinct().Count());
        Assert.All(events, e => Assert.DoesNotContain(e, x => x.kind is FairEventKind.Refused or FairEventKind.TimeUp));

        // Another seat's cards come as backs; the drawer's own as faces.
        Assert.All(Enumerable.Range(0, seats), i => Assert.All(
            events[i].Where(e => e.kind == FairEventKind.Cards),
            e => Assert.Equal(e.actor == views[i].localActor, e.cards.All(CardFaces.isCard))));
    }

    /// <summary>The act of a plain player: a colour owed, else the first card that fits (calling first with two), else a draw.</summary>
    private static void Act(FairTableView view)
    {
        if (view.isColourOwed)
        {
            view.chooseColour(CARD_COLORS.COLOR_GREEN);
            return;
        }

        // The default is -1 because 0 is a valid card; the usual default of 0 would look like a
        // card that fits.
        if (view.hand.FirstOrDefault(view.canLay, -1) is var card && card >= 0)
        {
            // The call is sent ahead of the lay in the same pass, without waiting for an answer
            // between them.
            if (view.isCallOffered)
            {
                view.makeCall();
            }

            view.lay(card);
        }
        else if (!view.drewThisTurn)
        {
            // Reached at most once a turn. When the drawn card does not fit either, the bot sends
            // nothing and waits for its view to change.
            view.draw();
        }
    }

    private static async Task Until(List<IRoomClient> clients, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var c in clients)
            {
                c.Service();
            }

            if (done())
            {
                return;
            }

            await Task.Delay(1);
        }

        Assert.Fail("the fair round did not get there in 30 s");
    }
}
