using Engine.Desktop;

namespace Desktop.Tests.Host;

public class PassRegistryTests
{
    sealed class Late : IDrawPass { public int Order => 900; public int Drawn; public void Draw() => Drawn++; }
    sealed class Early : IDrawPass { public int Order => -5; public void Draw() { } }

    [Fact]
    public void A_second_pass_of_a_type_is_refused_and_counted_and_passes_run_in_order()
    {
        var late = new Late();
        var early = new Early();
        int refusedBefore = DesktopHost.RefusedPasses;
        try
        {
            Assert.True(DesktopHost.AddPass(late));
            // The same pass again is no copy: nothing changes, nothing is counted.
            Assert.False(DesktopHost.AddPass(late));
            Assert.Equal(refusedBefore, DesktopHost.RefusedPasses);
            // Another pass of the same type would draw the same content twice a frame.
            Assert.False(DesktopHost.AddPass(new Late()));
            Assert.Equal(refusedBefore + 1, DesktopHost.RefusedPasses);
            Assert.True(DesktopHost.AddPass(early));
            var mine = DesktopHost.Passes.Where(p => p is Late or Early).ToList();
            Assert.Equal(new IDrawPass[] { early, late }, mine);
            Assert.Contains(DesktopHost.PassTimes, t => t.pass == nameof(Late));

            // Once removed, a new pass of the type is taken.
            DesktopHost.RemovePass(late);
            var again = new Late();
            Assert.True(DesktopHost.AddPass(again));
            Assert.Single(DesktopHost.Passes, p => p is Late);
            DesktopHost.RemovePass(again);
        }
        finally
        {
            DesktopHost.RemovePass(late);
            DesktopHost.RemovePass(early);
        }
        Assert.DoesNotContain(DesktopHost.Passes, p => p is Late or Early);
    }
}
