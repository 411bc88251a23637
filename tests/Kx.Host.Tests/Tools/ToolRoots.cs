
namespace Kx.Host.Tests.Tools;

/// <summary>
/// Held by the fixtures that point the tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) at their
/// workspace: those are process-wide statics, so two such tests at once would read each other's files. Taking it
/// while another test holds it fails at once, naming the cure, rather than letting the two mix silently.
/// </summary>
internal static class ToolRoots
{
    private static int holders;

    public static IDisposable Take()
    {
        if (Interlocked.Increment(ref holders) > 1)
        {
            Interlocked.Decrement(ref holders);
            throw new InvalidOperationException("Another test is using the tools' fixed roots (or one before did not " +
                "dispose its fixture): put this test class in [Collection(ProcessWide.Name)].");
        }

        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                Interlocked.Decrement(ref holders);
            }
        }
    }
}
