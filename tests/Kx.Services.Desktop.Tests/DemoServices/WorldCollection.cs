namespace Kx.Services.Desktop.Tests.DemoServices;

/// <summary>One world runs at a time: the test classes that make one share this collection.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection
{
    public const string Name = "world";
}
