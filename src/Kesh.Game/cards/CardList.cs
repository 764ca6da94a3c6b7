using System.Collections;

namespace Kesh.Game;

/// <summary>
/// A pile or a hand as the view sees it: card objects, stored as the card identities the table's state holds.
/// The identities are the one copy; the card objects are found by identity, so the state and the picture
/// cannot drift apart. A card the deck does not have (a test's odd card) is kept aside under its own slot.
/// </summary>
public sealed class CardList : IList<Card>, IReadOnlyList<Card>
{
    private readonly List<int> mIds;
    private Card?[] mByIdentity = new Card?[CardFaces.DeckSize];
    private readonly List<Card> mStrays = [];

    public CardList()
        : this([])
    {
    }

    /// <summary>A face over this list of identities, which stays the only copy.</summary>
    internal CardList(List<int> identities) => mIds = identities;

    /// <summary>
    /// From now on card objects are found in the table's one catalogue, which learns the ones this list knew:
    /// the state moves identities between the piles and the hands, and each list must find the card it is handed.
    /// </summary>
    internal void shareCatalogue(Card?[] catalogue)
    {
        if (ReferenceEquals(mByIdentity, catalogue))
        {
            return;
        }

        for (var i = 0; i < mByIdentity.Length; i++)
        {
            if (mByIdentity[i] is { } c)
            {
                catalogue[i] = c;
            }
        }

        mByIdentity = catalogue;
    }

    /// <summary>The identities in order: what the state holds.</summary>
    public IReadOnlyList<int> identities => mIds;

    public int Count => mIds.Count;

    public bool IsReadOnly => false;

    public Card this[int index]
    {
        get => cardOf(mIds[index]);
        set => mIds[index] = keep(value);
    }

    public static implicit operator CardList(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var list = new CardList();
        list.AddRange(cards);
        return list;
    }

    public void Add(Card item) => mIds.Add(keep(item));

    public void AddRange(IEnumerable<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);

        // A copy first: the source may be this list.
        foreach (var c in new List<Card>(cards))
        {
            Add(c);
        }
    }

    public void Insert(int index, Card item) => mIds.Insert(index, keep(item));

    public void InsertRange(int index, IEnumerable<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        foreach (var c in new List<Card>(cards))
        {
            Insert(index++, c);
        }
    }

    public bool Remove(Card item)
    {
        var i = IndexOf(item);
        if (i < 0)
        {
            return false;
        }

        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index) => mIds.RemoveAt(index);

    public void Clear() => mIds.Clear();

    public bool Contains(Card item) => IndexOf(item) >= 0;

    public int IndexOf(Card item)
    {
        if (item is null)
        {
            return -1;
        }

        for (var i = 0; i < mIds.Count; i++)
        {
            if (ReferenceEquals(cardOf(mIds[i]), item))
            {
                return i;
            }
        }

        return -1;
    }

    public void Reverse() => mIds.Reverse();

    public void Sort(IComparer<Card> comparer)
    {
        var cards = new List<Card>(this);
        cards.Sort(comparer);
        Clear();
        AddRange(cards);
    }

    public void CopyTo(Card[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var i = 0; i < mIds.Count; i++)
        {
            array[arrayIndex + i] = cardOf(mIds[i]);
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Card> IEnumerable<Card>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int keep(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var id = Deck.getDeckPosition(card.COLOR, card.RANK);
        if (CardFaces.isCard(id))
        {
            mByIdentity[id] = card;
            return id;
        }

        // Below -1: a slot of its own for each card the deck does not have.
        var slot = mStrays.IndexOf(card);
        if (slot < 0)
        {
            mStrays.Add(card);
            slot = mStrays.Count - 1;
        }

        return -2 - slot;
    }

    private Card cardOf(int id) => id >= 0 ? mByIdentity[id]! : mStrays[-2 - id];

    /// <summary>No allocation per loop: the frame's hand layout walks these lists every frame.</summary>
    public struct Enumerator : IEnumerator<Card>
    {
        private readonly CardList mList;
        private int mIndex;

        internal Enumerator(CardList list)
        {
            mList = list;
            mIndex = -1;
        }

        public readonly Card Current => mList[mIndex];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++mIndex < mList.Count;

        public void Reset() => mIndex = -1;

        public readonly void Dispose()
        {
        }
    }
}
