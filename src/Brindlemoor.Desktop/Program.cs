namespace Brindlemoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine($"{GameInfo.ApplicationId} {GameInfo.Version}");
        return 0;
    }
}
