namespace Tavremond.Pack.Cli;

public static class Program
{
    public static int Main(string[] args) =>
        PackCommand.Run(args, Console.Out, Console.Error, errorIsTerminal: !Console.IsErrorRedirected);
}
