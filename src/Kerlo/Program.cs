using Kerlo.Content.Demo;

namespace Kerlo;

public static class Program
{
    public static int Main(string[] args)
    {
        // Temporary: the renderer's demo window until the game's own command line is in place.
        if (DemoWindow.Handles(args)) return DemoWindow.Run(args);
        Console.WriteLine("Kerlo");
        return 0;
    }
}
