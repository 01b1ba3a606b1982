namespace Rallyline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rallyline");
        return 0;
    }
}
