namespace Kerlo;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kerlo");
        return 0;
    }
}
