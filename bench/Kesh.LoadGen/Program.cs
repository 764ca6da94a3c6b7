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

if (args is ["--floor"] or ["--floor", "--seconds", _])
{
    var seconds = args.Length == 3 && int.TryParse(args[2], out var s) && s is >= 1 and <= LoadOptions.MaxSeconds ? s : 20;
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

return options.Child >= 0
    ? await new Worker(options).RunAsync().ConfigureAwait(false)
    : await new Coordinator(options).RunAsync().ConfigureAwait(false);
