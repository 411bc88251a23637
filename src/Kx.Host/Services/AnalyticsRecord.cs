using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>How the wrappers hand a record to the analytics queue.</summary>
internal static class AnalyticsRecord
{
    /// <summary>
    /// Queues a record through <paramref name="write"/>. A queue that fails (a full disk, a damaged queue file) loses that
    /// one record with an error line naming the failure, never its content, and the caller goes on: analytics never
    /// stop the game.
    /// </summary>
    public static void Queue(IAnalyticsQueue queue, Action<IAnalyticsQueue> write)
    {
        try
        {
            write(queue);
        }
        catch (Exception ex)
        {
            Log.Error("Analytics: a record was lost, the queue failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}
