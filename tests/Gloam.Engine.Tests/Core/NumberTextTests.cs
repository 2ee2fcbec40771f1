using Gloam.Engine.Core;
using Gloam.Testing;

namespace Gloam.Engine.Tests.Core;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(417, "417")]
    [InlineData(1023, "1023")]
    [InlineData(1024, "1024")]
    [InlineData(-5, "-5")]
    public void A_number_reads_as_its_invariant_text(int n, string text) => Assert.Equal(text, NumberText.Of(n));

    [Fact]
    public void Showing_kept_numbers_never_shown_before_allocates_nothing()
    {
        // A counter wearing down through values it has not shown yet, as health does under blasts of every strength.
        int next = 100;
        long least = Allocations.Least(() =>
        {
            for (int i = 0; i < 40; i++) GC.KeepAlive(NumberText.Of(next++));
        }, windows: 3);
        Assert.Equal(0, least);
        Assert.Same(NumberText.Of(150), NumberText.Of(150));
    }
}
