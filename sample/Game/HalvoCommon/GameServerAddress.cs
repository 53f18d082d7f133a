using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Halvo.Common;

/// <summary>Where the game server is, as the info server's settings for this tag say.</summary>
public sealed record GameServerAddress(string Host, int Port)
{
    /// <summary>
    /// The address from the last info-server reply, or the reason there is none. The port arrives as
    /// text, so a reply with a mistyped port is told apart from one without a server.
    /// </summary>
    public static bool TryFromSettings([NotNullWhen(true)] out GameServerAddress? address, [NotNullWhen(false)] out string? problem)
    {
        address = null;
        var settings = InfoServerSettings.Instance;
        if (settings is null)
        {
            problem = "the info server has not answered yet";
            return false;
        }
        if (string.IsNullOrWhiteSpace(settings.serverlinkurl))
        {
            problem = "the info server names no game server (serverlinkurl)";
            return false;
        }
        if (!int.TryParse(settings.serverlinkport, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            problem = $"the game server port '{settings.serverlinkport}' is not a port number";
            return false;
        }
        address = new GameServerAddress(settings.serverlinkurl.Trim(), port);
        problem = null;
        return true;
    }

    public override string ToString() => $"{Host}:{Port}";
}
