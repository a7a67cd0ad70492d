using Raylib_cs;
using Tolva.Desktop;
using Xunit;

namespace Tolva.Desktop.Tests;

public class NativeEntryPointsTests
{
    [Fact]
    public async Task A_raylib_function_bound_ahead_allocates_nothing_at_its_first_call()
    {
        await NativeEntryPoints.BindAhead();

        // Called nowhere else in the game or its tests: this is its first call in the process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tinted = Raylib.ColorTint(new Color(200, 100, 50, 255), new Color(255, 255, 255, 255));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new Color(200, 100, 50, 255), tinted);
        Assert.Equal(0, allocated);
    }
}
