using System.Runtime.CompilerServices;

namespace Kerlo.Platform.Core;

/// <summary>Arrays used as lists that keep their storage from frame to frame.</summary>
public static class Arrays
{
    /// <summary>The next slot of <paramref name="items"/>, cleared, with <paramref name="count"/> counting it; the array
    /// doubles when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Append<T>(ref T[] items, ref int count) where T : struct
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(1, items.Length * 2));
        ref var slot = ref items[count++];
        slot = default;
        return ref slot;
    }
}
