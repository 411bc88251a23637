/*
 * A behaviour's routine sends a request and yields it, and the test checks that the routine goes
 * on with the response at hand. The request ends on its own, but the routine resumes only when the
 * world is stepped.
 */
using System.Collections;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Platform;

/// <summary>A main-thread routine that yields a request resumes in the first frame after it ends.</summary>
public sealed class HttpRequestRoutineTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;

    public HttpRequestRoutineTests() => world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder.Path });

    public void Dispose()
    {
        world.Dispose();
        Preferences.Close();
        // The folder goes last, because the world was given its path for persistent data.
        folder.Dispose();
    }

    private sealed class Downloader : Behaviour
    {
        public string? Seen;

        public IEnumerator Fetch(HttpRequest request)
        {
            // Send returns the request itself, which is what the routine waits on.
            yield return request.Send();
            Seen = $"{request.State} {request.StatusCode} {request.ResponseText}";
        }
    }

    [Fact]
    public void A_yielded_request_resumes_the_routine_with_the_response()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "payload"));
        var downloader = new SceneObject("Downloader").Add<Downloader>();
        var request = HttpRequest.Get(server.Url("/data"));
        downloader.StartRoutine(downloader.Fetch(request));
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        // One step has to be enough, since the request has already ended.
        world.Step();
        Assert.Equal("Finished 200 payload", downloader.Seen);
    }
}
