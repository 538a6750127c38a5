namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("Kerbside");
        return 0;
    }
}
