using Kesh.LoadGen;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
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
