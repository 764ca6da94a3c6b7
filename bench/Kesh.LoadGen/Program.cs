/*
 * Picks one role for this process from its arguments and returns that role's result as the exit
 * code. The helper forms are matched as whole argument lists before LoadOptions.Parse, which would
 * reject them. Other arguments lead to the comparison, to a worker when --child gave an index of 0
 * or more, or else to the coordinator.
 */
using Kesh.LoadGen;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}

if (args is ["--floor-echo"])
{
    return await EchoFloor.ServeAsync().ConfigureAwait(false);
}

if (args is ["--hog"])
{
    return Hog.Spin();
}

if (args is ["--baseline-hub"])
{
    return await BaselineHub.ServeAsync().ConfigureAwait(false);
}

if (args is ["--floor", ..])
{
    var seconds = 20;
    // Two shapes pass: --floor alone keeps 20, and --floor --seconds 5 sets 5.
    if (args is not ["--floor"] && (args is not [_, "--seconds", var value]
        || !int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out seconds)
        || seconds is < 1 or > LoadOptions.MaxSeconds))
    {
        Console.Error.WriteLine($"kesh-loadgen: --floor takes only --seconds S, 1 to {LoadOptions.MaxSeconds}");
        return 1;
    }

    return await EchoFloor.RunAsync(seconds).ConfigureAwait(false);
}

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
{
    Console.Error.WriteLine($"kesh-loadgen: {e.Message}\n\n{LoadOptions.Usage}");
    return 1;
}

if (options.Baseline)
{
    return await Comparison.RunAsync(options).ConfigureAwait(false);
}

return options.Child >= 0
    ? await new Worker(options).RunAsync().ConfigureAwait(false)
    : await new Coordinator(options).RunAsync().ConfigureAwait(false);
