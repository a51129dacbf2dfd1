/*
 * Shares one RenderHost among the test classes in this collection, which xUnit runs one after
 * another.
 */
namespace Platform.Engine.MonoGame.Tests;

[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "Render";
}
