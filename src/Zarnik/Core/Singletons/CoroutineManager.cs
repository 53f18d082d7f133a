namespace Zarnik;

/// <summary>The shared host on which framework code runs routines that must not depend on their caller's object.</summary>
public sealed class CoroutineManager : SingletonBehaviour<CoroutineManager>
{
}
