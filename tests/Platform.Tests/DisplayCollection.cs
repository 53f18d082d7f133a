/*
 * Shares one DisplayFixture among the test classes that name this collection.
 */
using TestSupport;

namespace Platform.Tests;

[CollectionDefinition(DisplayFixture.CollectionName)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;
