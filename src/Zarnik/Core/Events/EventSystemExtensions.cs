using System.Diagnostics.CodeAnalysis;

namespace Zarnik;

/// <summary>
/// Registration helpers for objects with an event map. They always act on <see cref="EventSystem.Instance"/>,
/// the last event system constructed, and go through its overridable operations.
/// </summary>
public static class EventSystemExtensions
{
    /// <summary>Registers the whole map; if one registration fails, the pairs before it stay registered.</summary>
    public static void RegisterEvents(this IEventHandler target)
    {
        var bus = RequireInstance();
        var map = RequireTarget(target).RegisterEvent();
        if (map is null)
            return;
        foreach (var pair in map)
            bus.RegisterEvent(pair.Key, pair.Value);
    }

    public static void UnRegisterEvents(this IEventHandler target)
    {
        var bus = RequireInstance();
        var map = RequireTarget(target).RegisterEvent();
        if (map is null)
            return;
        foreach (var pair in map)
            bus.UnRegisterEvent(pair.Key, pair.Value);
    }

    public static void RegisterEvent(this IEventHandler target, object evt, EventSystem.EventHandler? handler)
    {
        RequireTarget(target);
        RequireInstance().RegisterEvent(evt, handler);
    }

    public static void UnRegisterEvent(this IEventHandler target, object evt, EventSystem.EventHandler? handler)
    {
        RequireTarget(target);
        RequireInstance().UnRegisterEvent(evt, handler);
    }

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Without an event system the helpers fail with a null-reference failure, as their callers expect.")]
    static EventSystem RequireInstance() =>
        EventSystem.Instance ?? throw new NullReferenceException("No EventSystem has been constructed yet, so EventSystem.Instance is null.");

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "An absent target fails with a null-reference failure, as callers expect.")]
    static IEventHandler RequireTarget(IEventHandler target) =>
        target ?? throw new NullReferenceException("The event handler target is null.");
}
