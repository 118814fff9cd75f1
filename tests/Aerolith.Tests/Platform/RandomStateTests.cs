/*
 * Checks that the game's random numbers can be repeated: SubtractiveRandom must match a seeded
 * System.Random number for number, and a captured RandomState must carry the sequence of one
 * GameRandom over to another. The first theory runs both generators in lockstep from the same
 * seed. The other tests go through Capture and Restore, including states that Restore must refuse
 * with an ArgumentException.
 */
using Aerolith.Platform.Maths;
using Aerolith.Platform.Services;

namespace Aerolith.Tests.Platform;

public class RandomStateTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(123456789)]
    public void The_generator_gives_exactly_the_numbers_of_a_seeded_system_random(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var system = new Random(seed);
        // The four kinds of call are interleaved on one pair of generators, so a call that used up
        // one number too many would also upset the comparisons after it.
        for (int i = 0; i < 20_000; i++)
        {
            switch (i % 4)
            {
                case 0:
                    Assert.Equal(system.Next(1 << 20), ours.Next(1 << 20));
                    break;
                case 1:
                    Assert.Equal(system.Next(-30, 30), ours.Next(-30, 30));
                    break;
                case 2:
                    // The width of this range, 4294967295, does not fit in an int, so it tests the
                    // arithmetic for very wide ranges.
                    Assert.Equal(system.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
                    break;
                default:
                    Assert.Equal(system.Next(0, 2), ours.Next(0, 2));
                    break;
            }
        }
    }

    [Fact]
    public void A_state_put_back_repeats_the_numbers_that_followed_it_in_another_generator()
    {
        var first = new GameRandom(42);
        for (int i = 0; i < 500; i++)
        {
            first.Range(0f, 1f);
        }

        RandomState state = first.Capture();
        float[] expected = Enumerable.Range(0, 100).Select(_ => first.Range(-5f, 5f)).ToArray();

        var second = new GameRandom(7);
        second.Restore(state);
        Assert.Equal(expected, Enumerable.Range(0, 100).Select(_ => second.Range(-5f, 5f)).ToArray());
        // The copy has its own table array with equal contents, so the fingerprint must come from
        // the values and not from the array's identity.
        Assert.Equal(state.Fingerprint(), new RandomState([.. state.Table], state.Next, state.NextP).Fingerprint());
    }

    /// <summary>
    /// The NextP values 0 and 56 lie just outside the accepted range at either end; 56 is also one
    /// past the last index of a table of 56.
    /// </summary>
    public static TheoryData<int[], int, int> BadStates => new()
    {
        { new int[10], 0, 21 },
        { new int[56], -1, 21 },
        { new int[56], 0, 0 },
        { new int[56], 0, 56 },
        { Enumerable.Repeat(-3, 56).ToArray(), 0, 21 },
        { Enumerable.Repeat(int.MaxValue, 56).ToArray(), 0, 21 },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_state_no_generator_could_be_in_is_refused(int[] table, int next, int nextP)
    {
        var state = new RandomState(table, next, nextP);
        Assert.False(state.IsValid);
        Assert.Throws<ArgumentException>(() => new GameRandom(1).Restore(state));
    }
}
