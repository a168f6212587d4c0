namespace Dyvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DYVO");
        return 0;
    }
}
