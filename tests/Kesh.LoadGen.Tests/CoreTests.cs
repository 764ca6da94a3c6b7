/*
 * Checks the parsing of processor lists, the division of allowed cores between the measured
 * programs and the hog, the rewriting of a process start so that it runs on chosen cores, and the
 * option sets that are accepted or refused. The tests pass literals to Cores and LoadOptions and
 * start no process, so the machine's own cores do not matter.
 */
using Kesh.LoadGen;

namespace Kesh.LoadGen.Tests;

/// <summary>Which cores a comparison's servers, clients and hog get, and the options that ask for them.</summary>
public sealed class CoreTests
{
    /// <summary>
    /// Ranges include both ends, blanks and a closing newline are ignored, and the result comes out
    /// ascending: " 7 ,3-4" gives 3, 4, 7.
    /// </summary>
    [Theory]
    [InlineData("0-3", new[] { 0, 1, 2, 3 })]
    [InlineData("9-13", new[] { 9, 10, 11, 12, 13 })]
    [InlineData("0,2,4-5", new[] { 0, 2, 4, 5 })]
    [InlineData(" 7 ,3-4\n", new[] { 3, 4, 7 })]
    public void A_processor_list_reads_as_the_kernel_writes_it(string list, int[] expected) =>
        Assert.Equal(expected, Cores.ParseList(list));

    /// <summary>
    /// A falling range such as 5-3 throws instead of counting as empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5-3")]
    [InlineData("a-b")]
    [InlineData("-1")]
    public void A_list_that_is_not_one_is_refused(string list) =>
        Assert.Throws<FormatException>(() => Cores.ParseList(list));

    [Fact]
    public void A_few_cores_are_the_first_allowed_and_the_hog_gets_the_rest()
    {
        var (run, hog) = Cores.Split([9, 10, 11, 12, 13], 3);

        Assert.Equal([9, 10, 11], run);
        Assert.Equal([12, 13], hog);
    }

    /// <summary>
    /// A null count gives both sides the whole list. Asking for two of two leaves nothing over, so
    /// the hog gets the same two cores.
    /// </summary>
    [Fact]
    public void With_no_core_left_over_the_hog_shares_the_servers()
    {
        int[] allowed = [0, 1];

        Assert.Equal((allowed, allowed), Cores.Split(allowed, null));
        Assert.Equal([0, 1], Cores.Split(allowed, 2).Hog);
    }

    /// <summary>
    /// With two cores allowed, 0 and 3 lie just outside the valid counts, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void More_cores_than_allowed_or_none_are_refused(int wanted) =>
        Assert.Throws<ArgumentException>(() => Cores.Split([0, 1], wanted));

    [Fact]
    public void A_pinned_start_runs_the_same_program_under_taskset()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { ArgumentList = { "kesh-server.dll", "--urls=x" } };

        // Pin changes the start info in place: the old file name becomes an argument after the
        // core list, and the old arguments follow in their order.
        Cores.Pin(start, [2, 3]);

        Assert.Equal("taskset", start.FileName);
        Assert.Equal(["-c", "2,3", "dotnet", "kesh-server.dll", "--urls=x"], start.ArgumentList);
    }

    /// <summary>
    /// The fourth row adds only --busy to options that are accepted together in the next test, so
    /// --busy beside --every-way is what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("--cores", "2")]
    [InlineData("--busy")]
    [InlineData("--every-way", "--baseline")]
    [InlineData("--every-way", "--baseline", "--cores", "2", "--busy")]
    [InlineData("--baseline", "--cores", "0")]
    public void Pinning_options_outside_a_comparison_or_without_what_they_need_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LoadOptions.Parse(args));

    [Fact]
    public void Every_way_takes_the_few_cores_it_is_given()
    {
        var o = LoadOptions.Parse(["--baseline", "--every-way", "--cores", "3"]);

        Assert.True(o.EveryWay);
        Assert.Equal(3, o.Cores);
    }
}
