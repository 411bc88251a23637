using Kx.Engine.Routines;

namespace Kx.Host.Services;

/// <summary>A service call under way, as the scripts see it: whether it has ended, and whether it succeeded.</summary>
public sealed class ServiceOperation : IAsyncOperation
{
    internal ServiceOperation(Task task) => Task = task;

    public bool IsDone => Task.IsCompleted;

    public bool IsSucceeded => Task.IsCompletedSuccessfully;

    internal Task Task { get; }
}
