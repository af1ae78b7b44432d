namespace Bookglass.Bench;

/// <summary>Runs one named benchmark: <c>dotnet run -c Release --project bench/Bookglass.Bench -- NAME [--quick]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Bookglass.Bench NAME [--quick]");
        return args.Length == 0 ? 2 : 1;
    }
}
