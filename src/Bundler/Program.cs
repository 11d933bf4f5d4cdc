namespace DiceHost.Bundler;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: dicehost-bundler <content-dir> <out-dir>");
        return args.Length == 0 ? 2 : 0;
    }
}
