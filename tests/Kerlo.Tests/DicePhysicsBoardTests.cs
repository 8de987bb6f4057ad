using Kerlo.App;
using Kerlo.Content;

namespace Kerlo.Tests;

/// <summary>Seeded physical throws of the real die on each real board.</summary>
public class DicePhysicsBoardTests
{
    [Theory]
    [InlineData(BoardKind.Normal4, 11)]
    [InlineData(BoardKind.Normal6, 12)]
    [InlineData(BoardKind.Short4, 13)]
    public void ThousandThrows_AllRestOnTheBoardInViewAndReadTheFaceUp(BoardKind kind, int seed)
    {
        var throws = DiceThrowProbe.Run(kind, 1000, seed);
        foreach (var t in throws)
        {
            Assert.True(t.rested, $"a throw did not come to rest within 10 s at {t.position}");
            Assert.True(t.position.Y < 0.6f, $"the die rests above the board at {t.position}");
            Assert.True(MathF.Abs(t.position.X) <= 6 && MathF.Abs(t.position.Z) <= 6, $"the die left the board: {t.position}");
            Assert.True(t.inView, $"the die rests out of view at {t.position}");
            Assert.True(t.flatness > 0.95f, $"the die rested leaning ({t.flatness}) at {t.position} after {t.seconds} s, read as {t.number}");
            Assert.Equal(t.physicalFace, t.number);
        }
        // Every face turns up; fairness over many throws is measured by the benchmark.
        Assert.All(Enumerable.Range(1, 6), f => Assert.InRange(throws.Count(t => t.number == f), 110, 230));
    }
}
