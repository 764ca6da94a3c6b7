/*
 * Paints the card pictures into a dictionary keyed by path, composes whole cards from them in
 * memory and compares the results pixel by pixel. Compose picks the pictures for a colour and rank
 * and hands each to Draw, which blends it onto the card; Deck supplies the colour and rank pairs.
 * One test compares cards by mean colour difference, the other by where they are dark. The images
 * hold native memory, so the code that composes or copies one also unloads it, while Dispose frees
 * the shared pictures.
 */
using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Game;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>
/// Paints the card art without a window and lays every card out as the deck composes it: the face tinted
/// with the card's colour, the centre symbol tinted too, the corner symbols as painted. Set
/// KESH_CARD_SHEET to a PNG path to keep the contact sheet and look at it.
/// </summary>
public sealed class CardArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the pictures are painted anew each time. Draw
    /// only reads them.
    /// </summary>
    private readonly Dictionary<string, Image> _pictures = [];

    public CardArtTests()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var (path, art) in CardArt.All())
        {
            _pictures[path] = art.Paint();
        }
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values)
        {
            Raylib.UnloadImage(p);
        }
    }

    /// <summary>
    /// Indexed by rank: 0 to 9 are the numbers, 10 skip, 11 reverse, 12 draw two. The order must
    /// match the ranks Deck yields; 13 and 14 have no entry because Compose handles black cards
    /// apart.
    /// </summary>
    private static readonly string[] CentreSymbols =
    [
        .. Enumerable.Range(0, 10).Select(CardArt.Rank), CardArt.Skip, CardArt.Reverse, CardArt.DrawTwo,
    ];

    /// <summary>One card as the table draws it, <paramref name="scale"/> pixels per canvas unit.</summary>
    private Image Compose(int colour, int rank, float scale)
    {
        var w = (int)(CardArt.Width * scale);
        var h = (int)(CardArt.Height * scale);
        var card = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        // Colour 4 stands for the black cards, which use the plain face and a fixed tint, so
        // ColourFaces and Tint are looked up only for 0 to 3.
        var black = colour == 4;
        var tint = black ? Color.Black : ToColor(CardArt.Tint(colour));
        var face = black ? CardArt.Face : CardArt.ColourFaces[colour];
        string centre, corner;
        if (black)
        {
            centre = rank == 13 ? CardArt.PlusFourDraw : CardArt.Wild;
            corner = rank == 13 ? CardArt.PlusFour : CardArt.Wild;
        }
        else
        {
            centre = CentreSymbols[rank];
            // Draw two is the one coloured rank whose corners show another picture than its
            // centre.
            corner = rank == 12 ? CardArt.PlusTwo : centre;
        }

        // The face goes first because later pictures cover earlier ones. Positions are picture
        // centres on a 96 by 144 canvas; the second corner mirrors the first through the middle,
        // (96 - 16, 144 - 18) = (80, 126), and is turned upside down.
        Draw(ref card, face, new Vector2(48, 72), new Vector2(96, 144), scale, tint, false);
        Draw(ref card, centre, new Vector2(48, 72), new Vector2(60, 60), scale, black ? Color.White : tint, false);
        Draw(ref card, corner, new Vector2(16, 18), new Vector2(24, 24), scale, Color.White, false);
        Draw(ref card, corner, new Vector2(80, 126), new Vector2(24, 24), scale, Color.White, true);
        return card;
    }

    private void Draw(ref Image target, string path, Vector2 centre, Vector2 size, float scale, Color tint, bool turned)
    {
        // ImageRotate changes the image it is given, so a copy is turned and the shared picture
        // stays upright for the next card.
        var src = Raylib.ImageCopy(_pictures[path]);
        if (turned)
        {
            Raylib.ImageRotate(ref src, 180);
        }

        // Turns centre and size into a top left corner: at scale 1 the first corner symbol starts
        // at (16 - 12, 18 - 12) = (4, 6) and covers 24 by 24 pixels.
        var dst = new Rectangle((centre.X - (size.X / 2)) * scale, (centre.Y - (size.Y / 2)) * scale, size.X * scale, size.Y * scale);
        Raylib.ImageDraw(ref target, src, new Rectangle(0, 0, src.Width, src.Height), dst, tint);
        Raylib.UnloadImage(src);
    }

    private static Color ToColor(Vector4 c) =>
        new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));

    /// <summary>
    /// Yields 4 * 13 + 2 = 54 distinct cards, one of each kind.
    /// </summary>
    private static IEnumerable<(int Colour, int Rank)> Deck()
    {
        for (var c = 0; c < 4; c++)
        {
            for (var r = 0; r < 13; r++)
            {
                yield return (c, r);
            }
        }

        yield return (4, 13);
        yield return (4, 14);
    }

    /// <summary>
    /// Brightness from 0 to 1, since the weights add up to 1; alpha is ignored.
    /// </summary>
    private static float Luma(Color c) => ((0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B)) / 255f;

    [Fact]
    public void EveryCardOfTheDeckLooksDifferentAtTableSize()
    {
        // The list must be built once: a lazy query would compose new images on each pass, and the
        // finally block would then free different ones from those compared.
        var cards = Deck().Select(k => (k, image: Compose(k.Colour, k.Rank, 1f))).ToList();
        try
        {
            for (var i = 0; i < cards.Count; i++)
            {
                for (var j = i + 1; j < cards.Count; j++)
                {
                    // The limit is one percent of the full range averaged over the card: on 96 by
                    // 144 pixels, about 138 pixels going from black to white.
                    Assert.True(Difference(cards[i].image, cards[j].image) > 0.01f, $"{cards[i].k} and {cards[j].k} look alike");
                }
            }

            if (Environment.GetEnvironmentVariable("KESH_CARD_SHEET") is { Length: > 0 } sheetPath)
            {
                WriteSheet(sheetPath);
            }
        }
        finally
        {
            foreach (var c in cards)
            {
                Raylib.UnloadImage(c.image);
            }
        }
    }

    [Fact]
    public void TheFourColoursOfARankDifferInShapeNotOnlyInHue()
    {
        // Light and dark as a colour-blind player might see them: each card judged against its own body tone.
        for (var r = 0; r < 13; r++)
        {
            var masks = new List<bool[]>();
            for (var c = 0; c < 4; c++)
            {
                var card = Compose(c, r, 1f);
                // The mask is a managed array, so the card can be unloaded straight after.
                masks.Add(DarkMask(card));
                Raylib.UnloadImage(card);
            }

            for (var a = 0; a < 4; a++)
            {
                for (var b = a + 1; b < 4; b++)
                {
                    var differing = masks[a].Zip(masks[b]).Count(m => m.First != m.Second);
                    Assert.True(differing > 40, $"rank {r}: colours {a} and {b} differ in only {differing} pixels of shape");
                }
            }
        }
    }

    private static bool[] DarkMask(Image card)
    {
        // (48, 10) lies at the top middle, clear of the centre and corner symbols at scale 1, so
        // it samples the bare face. With a body of 0.6, pixels under 0.3 count as dark.
        var body = Luma(Raylib.GetImageColor(card, 48, 10));
        var mask = new bool[card.Width * card.Height];
        for (var y = 0; y < card.Height; y++)
        {
            for (var x = 0; x < card.Width; x++)
            {
                mask[(y * card.Width) + x] = Luma(Raylib.GetImageColor(card, x, y)) < body * 0.5f;
            }
        }

        return mask;
    }

    /// <summary>
    /// Mean channel difference from 0 (same) to 1 (black against white). The loops follow the size
    /// of a, so both images must have the same size.
    /// </summary>
    private static float Difference(Image a, Image b)
    {
        var sum = 0f;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / (3f * 255f);
            }
        }

        return sum / (a.Width * a.Height);
    }

    // Two rows of the deck at table size, then a few at double size, over the table's green.
    private void WriteSheet(string path)
    {
        const int pad = 8;
        var deck = Deck().ToList();
        var perRow = 14;
        // Rounds up so a part-filled row still counts: (54 + 13) / 14 = 4.
        var rows = (deck.Count + perRow - 1) / perRow;
        var width = pad + (perRow * (96 + pad));
        var height = pad + (rows * (144 + pad)) + (2 * (288 + pad));
        var sheet = Raylib.GenImageColor(width, height, new Color(18, 70, 52, 255));
        for (var i = 0; i < deck.Count; i++)
        {
            var card = Compose(deck[i].Colour, deck[i].Rank, 1f);
            Raylib.ImageDraw(ref sheet, card, new Rectangle(0, 0, card.Width, card.Height),
                new Rectangle(pad + ((i % perRow) * (96 + pad)), pad + ((i / perRow) * (144 + pad)), card.Width, card.Height), Color.White);
            Raylib.UnloadImage(card);
        }

        (int, int)[] big = [(0, 7), (1, 6), (2, 10), (3, 11), (0, 12), (4, 13), (4, 14), (1, 9)];
        var top = pad + (rows * (144 + pad));
        // Double-size cards stand 200 pixels apart, seven to a row, so the eighth starts the
        // second row and the card back goes beside it.
        for (var i = 0; i < big.Length; i++)
        {
            var card = Compose(big[i].Item1, big[i].Item2, 2f);
            Raylib.ImageDraw(ref sheet, card, new Rectangle(0, 0, card.Width, card.Height),
                new Rectangle(pad + ((i % 7) * (192 + pad)), top + ((i / 7) * (288 + pad)), card.Width, card.Height), Color.White);
            Raylib.UnloadImage(card);
        }

        var back = Raylib.ImageCopy(_pictures[CardArt.Back]);
        Raylib.ImageDraw(ref sheet, back, new Rectangle(0, 0, back.Width, back.Height),
            new Rectangle(pad + (1 * (192 + pad)), top + (288 + pad), back.Width, back.Height), Color.White);
        Raylib.UnloadImage(back);
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }
}
