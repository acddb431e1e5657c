/*
 * Tests the static random generator for repeatability, ranges and the shape of its samples. The
 * generator's state is shared, so tests that draw many values call InitState first, which makes
 * them replay the same sequence on each run. Range checks then sample in loops, as one draw would
 * prove little.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class RandomTests
{
    [Fact]
    public void Same_seed_gives_same_sequence_and_state_restores_it()
    {
        Engine.Random.InitState(1234);
        var first = Enumerable.Range(0, 20).Select(_ => Engine.Random.Range(0, 1000)).ToArray();
        Engine.Random.InitState(1234);
        var second = Enumerable.Range(0, 20).Select(_ => Engine.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
        Engine.Random.InitState(1235);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => Engine.Random.Range(0, 1000)).ToArray());

        // The snapshot is taken before the two draws. Assigning it back must replay both in the
        // same order, whatever was drawn in between.
        var saved = Engine.Random.state;
        float a = Engine.Random.value;
        Vector3 s = Engine.Random.insideUnitSphere;
        Engine.Random.state = saved;
        Assert.Equal(a, Engine.Random.value);
        Assert.Equal(s, Engine.Random.insideUnitSphere);
    }

    /// <summary>
    /// The last row spans almost the whole int range; its width of 4294967295 does not fit in an
    /// int, so Range has to compute it in a wider type.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_excludes_the_upper_bound_and_reaches_the_rest(int min, int max)
    {
        Engine.Random.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Engine.Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Only small spans are checked for full coverage, as 2000 draws can reach all of their
        // values. The cast to long keeps max - min from overflowing in the last row.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    /// <summary>
    /// An empty or reversed span returns min without throwing: (9, 2) gives 9.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 2)]
    public void Integer_range_with_empty_span_returns_min(int min, int max)
        => Assert.Equal(min, Engine.Random.Range(min, max));

    [Fact]
    public void Float_values_stay_in_range()
    {
        Engine.Random.InitState(99);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(Engine.Random.value, 0f, 1f);
            Assert.InRange(Engine.Random.Range(-3f, 5f), -3f, 5f);
        }
        Assert.Equal(2f, Engine.Random.Range(2f, 2f));
    }

    [Fact]
    public void Unit_shapes_stay_in_bounds()
    {
        Engine.Random.InitState(42);
        float maxCircle = 0f;
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(Engine.Random.insideUnitSphere.Length() <= 1f + 1e-6f);
            Assert.Equal(1f, Engine.Random.onUnitSphere.Length(), 4);
            float c = Engine.Random.insideUnitCircle.Length();
            Assert.True(c <= 1f + 1e-6f);
            maxCircle = MathF.Max(maxCircle, c);
            Assert.Equal(1f, Engine.Random.rotation.Length(), 4);
        }
        // Staying inside the circle is not enough; a sample beyond 0.95 shows that points also
        // reach close to the rim.
        Assert.True(maxCircle > 0.95f);
    }

    [Fact]
    public void ColorHSV_respects_ranges()
    {
        Engine.Random.InitState(3);
        for (int i = 0; i < 200; i++)
        {
            // The arguments are min and max pairs for hue, saturation, value and alpha. In HSV the
            // value equals the largest channel, so that channel must lie in 0.2..0.4, give or take
            // rounding.
            Color c = Engine.Random.ColorHSV(0f, 1f, 0f, 1f, 0.2f, 0.4f, 0.5f, 0.5f);
            Assert.InRange(c.maxColorComponent, 0.2f - 1e-5f, 0.4f + 1e-5f);
            Assert.Equal(0.5f, c.a);
        }
    }
}
