namespace ContentBuilder.Tests.Support;

/// <summary>The tests that read the one shared build.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
