namespace Kx.Engine.Tests;

/// <summary>Tests that need something the process has only once run here, alone (see <see cref="ProcessWide"/>).</summary>
[CollectionDefinition(ProcessWide.Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
}
