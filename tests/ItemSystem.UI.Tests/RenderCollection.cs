/*
 * Shares one RenderWindow among the test classes that name this collection.
 */
namespace ItemSystem.UI.Tests;

[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderWindow>
{
    public const string Name = "Render";
}
