using Zarnik;

namespace Halvo.Login;

/// <summary>The dispatcher of the login connection; its handlers are registered by <see cref="LoginPolicy"/>.</summary>
public sealed class LoginDispatcher : MessageDispatcher
{
}
