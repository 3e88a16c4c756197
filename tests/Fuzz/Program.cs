using SharpFuzz;
using Tavremond.Fuzz;

// Tavremond.Fuzz TARGET               run TARGET under AFL++ (input on standard input, through SharpFuzz)
// Tavremond.Fuzz TARGET FILE...       run TARGET once over each file, to replay what the fuzzer found
// Tavremond.Fuzz seeds TARGET DIR     write sound starting inputs for TARGET into DIR
if (args.Length == 0 || (args[0] != "seeds" && !Targets.All.ContainsKey(args[0])))
{
    Console.Error.WriteLine("usage: Tavremond.Fuzz TARGET [FILE...] | seeds TARGET DIR; targets: " + string.Join(", ", Targets.All.Keys));
    return 2;
}

if (args[0] == "seeds")
{
    Seeds.Write(args[1], args[2]);
    return 0;
}

var target = args[0];
if (args.Length > 1)
{
    foreach (var file in args.Skip(1))
    {
        Targets.Run(target, File.ReadAllBytes(file));
        Console.WriteLine("ok " + file);
    }

    return 0;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    Targets.Run(target, copy.ToArray());
});
return 0;
