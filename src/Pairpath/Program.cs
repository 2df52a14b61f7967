namespace Pairpath;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("pairpath: the window host is not wired up yet");
        return 1;
    }
}
