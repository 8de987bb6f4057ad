/*
 * Pairs the PNG files of two folders by file name and prints, for each pair, the percentage of
 * pixels that differ visibly. Run checks the arguments, walks the first folder in ordinal name
 * order, brings both pictures to one pixel format and compares them byte by byte. Pictures found
 * only in the second folder are not looked at; a missing partner or another size gives a line
 * starting with # instead of a figure.
 */
using Raylib_cs;

namespace Kerlo.Bench;

/// <summary>Screenshots of two builds side by side: for each picture of the first folder, the share of pixels that
/// differ by more than 32 levels (or <c>--threshold N</c>) in some channel from the same picture in the second.</summary>
public static class CompareShots
{
    public static unsafe int Run(string[] args)
    {
        int threshold = 32;
        // A negative or unreadable level falls through to the next branch, which empties args so
        // that the usage text is printed.
        if (args.Length == 4 && args[2] == "--threshold" && int.TryParse(args[3], out var t) && t >= 0) threshold = t;
        else if (args.Length != 2) args = [];
        if (args.Length < 2 || !Directory.Exists(args[0]) || !Directory.Exists(args[1]))
        {
            Console.Error.WriteLine("compare-shots: BEFORE_DIR AFTER_DIR [--threshold LEVELS]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        foreach (var a in Directory.GetFiles(args[0], "*.png").OrderBy(f => f, StringComparer.Ordinal))
        {
            var b = Path.Combine(args[1], Path.GetFileName(a));
            if (!File.Exists(b))
            {
                Console.WriteLine($"# {Path.GetFileName(a)}: missing after");
                continue;
            }
            var ia = Raylib.LoadImage(a);
            var ib = Raylib.LoadImage(b);
            try
            {
                if (ia.Width != ib.Width || ia.Height != ib.Height)
                {
                    Console.WriteLine($"# {Path.GetFileName(a)}: sizes differ");
                    continue;
                }
                // Both need four bytes per pixel, or the i * 4 + k indexing below would read the
                // wrong bytes.
                Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
                byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
                long n = (long)ia.Width * ia.Height, differ = 0;
                for (long i = 0; i < n; i++)
                {
                    int d = 0;
                    // Alpha is left out. Pixels (10, 20, 30) and (10, 60, 25) give d = 40, which
                    // counts at threshold 32; d = 32 does not.
                    for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                    if (d > threshold) differ++;
                }
                Report.Line("shot_differs_" + Path.GetFileNameWithoutExtension(a), 100.0 * differ / n, "%");
            }
            finally
            {
                Raylib.UnloadImage(ia);
                Raylib.UnloadImage(ib);
            }
        }
        return 0;
    }
}
