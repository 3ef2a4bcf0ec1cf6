namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Kerbside.Engine.Log.Info("Kerbside: starting");
        return 0;
    }
}
