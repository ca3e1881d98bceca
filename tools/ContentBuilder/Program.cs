namespace ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("content builder");
        return 0;
    }
}
