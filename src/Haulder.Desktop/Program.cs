namespace Haulder.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Haulder");
        return 0;
    }
}
