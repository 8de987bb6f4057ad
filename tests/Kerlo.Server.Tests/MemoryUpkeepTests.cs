namespace Kerlo.Server.Tests;

public sealed class MemoryUpkeepTests
{
    const long MB = 1L << 20;

    [Theory]
    // A small heap is never worth it, whatever it grew by.
    [InlineData(40, 0, false)]
    [InlineData(63, 10, false)]
    // Grown half again past what the last full collection kept.
    [InlineData(300, 180, true)]
    [InlineData(270, 180, false)]
    // No full collection yet: measured against half the floor.
    [InlineData(64, 0, true)]
    // A heap that shrank or stayed asks for nothing.
    [InlineData(150, 200, false)]
    public void A_full_collection_is_due_once_the_heap_grew_well_past_what_the_last_one_kept(long heapMb, long keptMb, bool due) =>
        Assert.Equal(due, MemoryUpkeep.Due(heapMb * MB, keptMb * MB));
}
