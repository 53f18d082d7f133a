/*
 * Lets test classes that name this collection share one DisplayFixture.
 */
using TestSupport;

namespace App.Tests;

[CollectionDefinition(DisplayFixture.CollectionName)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;
