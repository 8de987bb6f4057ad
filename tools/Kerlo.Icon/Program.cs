namespace Kerlo.Icon;

/// <summary>
/// Draws the game's icon at build time: <c>Kerlo.Icon OUTDIR</c> writes kerlo-N.png for every size the desktops ask
/// for, kerlo.icns for the macOS bundle and kerlo.ico for Windows.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Kerlo.Icon OUTDIR");
            return 2;
        }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in IconPicture.Sizes)
        {
            pngs[size] = PngWriter.Encode(IconPicture.Draw(size), size, size);
            File.WriteAllBytes(Path.Combine(dir, $"kerlo-{size}.png"), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(dir, "kerlo.icns"), IconFiles.Icns(pngs));
        File.WriteAllBytes(Path.Combine(dir, "kerlo.ico"), IconFiles.Ico(pngs));
        Console.WriteLine($"icon: {string.Join(", ", IconPicture.Sizes)} px, kerlo.icns, kerlo.ico in {dir}");
        return 0;
    }
}
