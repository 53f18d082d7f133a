/*
 * Lets xunit share one DisplayFixture among the tests of this collection.
 */
using TestSupport;

namespace Zarnik.Tests;

[CollectionDefinition(DisplayFixture.CollectionName)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;
