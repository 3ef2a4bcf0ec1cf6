namespace Kerbside.LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kerbside local server: not serving yet.");
        return 0;
    }
}
