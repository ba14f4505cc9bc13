namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("wave-shooter: the window front end is being built.");
        return 0;
    }
}
