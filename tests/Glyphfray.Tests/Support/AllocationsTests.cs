namespace Glyphfray.Tests.Support;

public sealed class AllocationsTests
{
    private static object? kept;

    public static TheoryData<bool> Collecting => new() { false, true };

    /// <summary>Run again only when a collection paused it, a run never hides what it really allocated.</summary>
    [Theory]
    [MemberData(nameof(Collecting))]
    public void Work_that_allocates_is_counted_even_when_a_collection_pauses_every_run(bool collect)
    {
        var allocated = Allocations.OnThisThread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                kept = new byte[100];
            }

            if (collect)
            {
                GC.Collect(0);
            }
        });

        Assert.True(allocated >= 100 * 100, $"{allocated} bytes");
    }
}
