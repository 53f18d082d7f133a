namespace Zarnik.Tests.Network;

/// <summary>Bounded waits for what socket threads do.</summary>
static class Wait
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails the test with <paramref name="what"/> on time-out.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Timeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"Timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    public static T Result<T>(Task<T> task, string what)
    {
        if (!task.Wait(Timeout))
            Assert.Fail($"Timed out waiting for {what}.");
        return task.Result;
    }

    public static void Done(Task task, string what)
    {
        if (!task.Wait(Timeout))
            Assert.Fail($"Timed out waiting for {what}.");
    }

    /// <summary>Gives socket threads a moment to do what they should not do.</summary>
    public static void Settle() => Thread.Sleep(150);
}
