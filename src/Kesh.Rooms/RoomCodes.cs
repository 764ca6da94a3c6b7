using System.Globalization;
using System.Security.Cryptography;

namespace Kesh.Rooms;

/// <summary>
/// The codes of private rooms, which the service picks: <see cref="Length"/> digits, the last one the seat
/// count, so a joiner's table size still comes from the code. Nine random digits give a billion codes per
/// seat count, against which the service's guessing budget leaves a guesser years from finding a room.
/// </summary>
public static class RoomCodes
{
    public const int Length = 10;

    /// <summary>Asked as the name of a room to create, the service picks a fresh code instead.</summary>
    public const string PickForMe = "";

    public static string New(int seats)
    {
        if (seats is < 0 or > 9)
        {
            throw new ArgumentOutOfRangeException(nameof(seats), seats, "One digit of seats.");
        }

        return RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture)
            + seats.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The code as it is read out: groups of three, three and four digits.</summary>
    public static string Grouped(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return code.Length == Length ? $"{code[..3]} {code[3..6]} {code[6..]}" : code;
    }

    /// <summary>What a player typed or pasted, without the spaces and dashes a grouped code is read with.</summary>
    public static string Digits(string? typed) =>
        string.IsNullOrEmpty(typed) ? string.Empty : string.Concat(typed.Where(c => c is not (' ' or '-')));
}
