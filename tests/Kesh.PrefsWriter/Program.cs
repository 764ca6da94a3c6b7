using System.Globalization;
using Kesh.Platform.Storage;

// Writes to the preference store in a data folder and prints each write the moment its setter has returned,
// with no Save between: a setter's return is the promise that the value is on disk.
//   loop DIR              forever: for i = 1, 2, ... sets i<i> = i, f<i> = i / 4, s<i> = "v<i>", last = i,
//                         printing "i <i>", "f <i>", "s <i>", "last <i>" after each
//   burst DIR PREFIX N    waits for a line on stdin, then sets PREFIX<i> = i for i = 1..N and prints "done"
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Kesh.PrefsWriter loop DIR | burst DIR PREFIX COUNT");
    return 2;
}

// The go line lets a test start two copies on one new file at the same moment.
if (args[0] == "burst")
{
    Console.In.ReadLine();
}

using var store = new SqliteKeyValueStore(args[1]);
var stdout = Console.Out;
switch (args[0])
{
    case "loop":
        for (var i = 1; ; i++)
        {
            store.SetInt(Key("i", i), i);
            Report("i", i);
            store.SetFloat(Key("f", i), i / 4f);
            Report("f", i);
            store.SetString(Key("s", i), Key("v", i));
            Report("s", i);
            store.SetInt("last", i);
            Report("last", i);
        }

    case "burst" when args.Length == 4:
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        for (var i = 1; i <= count; i++)
        {
            store.SetInt(Key(args[2], i), i);
        }

        stdout.WriteLine("done");
        return 0;

    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}

static string Key(string prefix, int i) => prefix + i.ToString(CultureInfo.InvariantCulture);

void Report(string what, int i)
{
    stdout.WriteLine(what + " " + i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
