namespace Lumivane.Tests;

/// <summary>
/// Bytes a piece of work allocates once it is warm. The runtime itself may allocate on the test's thread while it
/// recompiles a hot method at a higher tier or swaps in an on-stack-replaced loop, which can land inside any one
/// measured window; work that really allocates does so in every window. So the work is measured over several
/// windows and the smallest count is the answer: 0 only when at least one whole window allocated nothing.
/// </summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action window, int windows = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
