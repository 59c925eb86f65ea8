namespace Shutterbug;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Shutterbug: the window host is not built yet.");
        return 1;
    }
}
