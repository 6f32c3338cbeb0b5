/*
 * Checks when the pacer asks for a collection, without touching the real garbage collector. The
 * pacer gets delegates over two fields: one stands for the bytes allocated so far, the other for
 * the collections so far, and its collect action raises the second just as a real collection
 * would. Each case replays a list of frames, changing the fields and then calling Check once per
 * frame.
 */
using Engine.Memory;

namespace Engine.Tests.Memory;

public class YoungGenerationPacerTests
{
    private long _allocated;
    private int _collections;

    private YoungGenerationPacer Pacer(long budget) => new(budget, () => _allocated, () => _collections, () => _collections++);

    // Allocation before each frame's check, and whether the runtime collected on its own before it.
    public static TheoryData<string, (long Allocated, bool RuntimeCollected)[], int> Frames => new()
    {
        { "under the budget", [(0, false), (1, false), (2, false)], 0 },
        { "the budget spent over frames", [(0, false), (2, false), (2, false)], 1 },
        { "spent twice", [(0, false), (4, false), (4, false)], 2 },
        { "the runtime's own collection counts from there", [(0, false), (3, false), (0, true), (3, false)], 0 },
        { "after its own collection it counts afresh", [(0, false), (5, false), (3, false)], 1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Collects_when_the_budget_is_spent_since_the_last_collection(string what, (long Allocated, bool RuntimeCollected)[] frames, int expected)
    {
        var pacer = Pacer(4);
        foreach (var (allocated, runtimeCollected) in frames)
        {
            _allocated += allocated;
            if (runtimeCollected)
                _collections++;
            pacer.Check();
        }
        // Collections counts what the pacer started itself; the runtime's own collection in the
        // fourth case leaves it at 0.
        Assert.True(expected == pacer.Collections, $"{what}: {pacer.Collections} collections");
    }

    [Fact]
    public void A_budget_of_nothing_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Pacer(0));
}
