using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>A script component whose public methods scenes wire to widgets.</summary>
public sealed class Switchboard : Behaviour
{
    public List<string> Heard { get; } = [];

    public void Ring() => Heard.Add("ring");

    public void Take(string text) => Heard.Add("take:" + text);

    public int Count() => Heard.Count;

    public void Fail() => throw new InvalidOperationException("switchboard down");
}
