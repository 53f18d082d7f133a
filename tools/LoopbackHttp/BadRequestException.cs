namespace LoopbackHttp;

/// <summary>A request head that is not one this server will answer; the connection gets a 400 and is closed.</summary>
public sealed class BadRequestException : Exception
{
    public BadRequestException(string message)
        : base(message)
    {
    }

    public BadRequestException()
    {
    }

    public BadRequestException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
