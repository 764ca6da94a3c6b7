/*
 * Drives SeatKeeper through its static folder and clock, which the constructor points at a
 * throwaway directory and a settable time and Dispose puts back. xUnit builds a new instance for
 * each case, so each starts with an unused directory. A test lets keep write the seat file or
 * writes the JSON by hand, then calls read and checks the seat, the reason it was dropped or
 * whether the file is still there. The statics are shared with other tests, so the class joins the
 * GameStatics collection, whose tests do not run in parallel with each other.
 */
using Kesh.Rooms;

namespace Kesh.Game.Tests.services;

/// <summary>The seat kept for a restart: read back while held, and never used once stale, damaged or open to others.</summary>
[Collection("GameStatics")]
public sealed class SeatKeeperTests : IDisposable
{
    private static readonly SeatTicket Ticket = new("room-1a2b3c4d", 3, "0123456789abcdef0123456789abcdef");
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "kesh-seat-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and mClockBefore hold the values
    /// from before the test replaced them.
    /// </summary>
    private readonly string? mFolderBefore = SeatKeeper.folder;
    private readonly Func<DateTimeOffset> mClockBefore = SeatKeeper.clock;
    private DateTimeOffset mNow = new(2027, 1, 3, 1, 0, 0, TimeSpan.Zero);

    public SeatKeeperTests()
    {
        SeatKeeper.folder = mDir;
        // The lambda reads the field at each call, so adding to mNow later in a test moves
        // SeatKeeper's clock as well.
        SeatKeeper.clock = () => mNow;
    }

    private string FilePath => Path.Combine(mDir, SeatKeeper.FileName);

    public void Dispose()
    {
        SeatKeeper.folder = mFolderBefore;
        SeatKeeper.clock = mClockBefore;
        // A case that writes no file leaves no directory, and Directory.Delete throws when the
        // directory is missing.
        if (Directory.Exists(mDir))
        {
            Directory.Delete(mDir, recursive: true);
        }
    }

    [Fact]
    public void AKeptSeatReadsBackWholeOwnerOnlyAndIsGoneOnceTheWindowPasses()
    {
        Assert.True(SeatKeeper.keep("http://127.0.0.1:5081", Ticket, 3, TimeSpan.FromSeconds(60), out var error), error);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }

        Assert.Empty(Directory.GetFiles(mDir, "*.partial"));

        mNow += TimeSpan.FromSeconds(59);
        var seat = SeatKeeper.read(out var dropped);
        Assert.Null(dropped);
        Assert.Equal(Ticket, seat!.Ticket);
        Assert.Equal("http://127.0.0.1:5081", seat.Server);
        Assert.Equal(3, seat.Seats);
        Assert.DoesNotContain(Ticket.Token, seat.ToString(), StringComparison.Ordinal);

        // A second keep (a rejoin brings a fresh token) replaces the first whole.
        var fresh = Ticket with { Token = "fedcba9876543210fedcba9876543210" };
        Assert.True(SeatKeeper.keep("http://127.0.0.1:5081", fresh, 3, TimeSpan.FromSeconds(60), out _));
        Assert.Equal(fresh, SeatKeeper.read(out _)!.Ticket);

        // The second keep was written at 59 s and has its own window, so its age is now exactly 60
        // s: the end of the window already counts as passed.
        mNow += TimeSpan.FromSeconds(60);
        Assert.Null(SeatKeeper.read(out dropped));
        Assert.Equal("the seat's window has passed", dropped);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void APrivateRoomsSeatReadsBackAsPrivateAndAFileFromBeforeTheKindWasKeptAsARandomRoom()
    {
        Assert.True(SeatKeeper.keep("http://10.0.0.5:5180,http://10.0.0.6:5180", Ticket, 3, TimeSpan.FromSeconds(60), out var error, privateRoom: true), error);
        var seat = SeatKeeper.read(out _)!;
        Assert.True(seat.Private);
        Assert.Equal("http://10.0.0.5:5180,http://10.0.0.6:5180", seat.Server);

        // With three dollar signs, single braces are plain JSON and only the triple ones insert
        // the time. Overwriting the kept file leaves its owner-only mode in place, so read gets as
        // far as the missing kind.
        File.WriteAllText(FilePath, $$$"""{"format":1,"server":"s","room":"r","actor":3,"seats":3,"token":"t","written":{{{mNow.ToUnixTimeMilliseconds()}}},"windowSeconds":60}""");
        Assert.False(SeatKeeper.read(out var dropped)!.Private, dropped);
    }

    /// <summary>
    /// The test clock stands at 1798938000000 in Unix milliseconds, so a file written at
    /// 1798937970000 is 30 s old and inside a 60 s window. That leaves one wrong field in each
    /// well-formed row, and a refusal can only come from that field.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "{{{" },
        { "empty", "" },
        { "no token", """{"format":1,"server":"s","room":"r","actor":3,"seats":3,"token":"","written":1798937970000,"windowSeconds":60}""" },
        { "no actor", """{"format":1,"server":"s","room":"r","actor":0,"seats":3,"token":"t","written":1798937970000,"windowSeconds":60}""" },
        { "a window of a day", """{"format":1,"server":"s","room":"r","actor":3,"seats":3,"token":"t","written":1798937970000,"windowSeconds":86400}""" },
        { "written in the future", """{"format":1,"server":"s","room":"r","actor":3,"seats":3,"token":"t","written":1898938000000,"windowSeconds":60}""" },
        { "five seats", """{"format":1,"server":"s","room":"r","actor":3,"seats":5,"token":"t","written":1798937970000,"windowSeconds":60}""" },
        { "another format", """{"format":2,"server":"s","room":"r","actor":3,"seats":3,"token":"t","written":1798937970000,"windowSeconds":60}""" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ADamagedFileIsNotUsedAndIsRemoved(string what, string text)
    {
        Directory.CreateDirectory(mDir);
        File.WriteAllText(FilePath, text);
        // A file open to others is dropped for a different reason, so the mode is narrowed first
        // to make the damage the reason reported.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Null(SeatKeeper.read(out var dropped));
        Assert.Equal("the seat file is damaged", dropped);
        Assert.False(File.Exists(FilePath), what);
    }

    [Fact]
    public void AFileOthersCouldReadIsRefusedAndRemoved()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.True(SeatKeeper.keep("s", Ticket, 3, TimeSpan.FromSeconds(60), out _));
        // Group read alone must be enough to refuse: the ticket is whole and no time has passed
        // since it was kept.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);

        Assert.Null(SeatKeeper.read(out var dropped));
        Assert.Equal("the seat file was open to others", dropped);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void WithoutADataFolderNothingIsKeptAndNothingIsRead()
    {
        SeatKeeper.folder = null;
        Assert.False(SeatKeeper.keep("s", Ticket, 3, TimeSpan.FromSeconds(60), out var error));
        Assert.Equal("no data folder", error);
        Assert.Null(SeatKeeper.read(out _));
    }
}
