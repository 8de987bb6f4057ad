
namespace Kerlo.Content.Generated;

public static partial class Sounds
{
    /// <summary>A short bright tick, once a second in the last seconds of one's turn time.</summary>
    public static AudioClip ClockTick() => Cached("clock-tick", () =>
    {
        var rng = new Random(300);
        var buf = new float[Samples(0.09f)];
        Knock(buf, 0, 1320f, 0.7f, 0.012f, 0.9f, rng);
        return Finish(buf, fadeIn: 0.001f, fadeOut: 0.015f);
    });
}
