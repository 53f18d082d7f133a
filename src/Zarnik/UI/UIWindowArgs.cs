/// <summary>Arguments of the window events: which window, and what its <c>Init</c> receives.</summary>
public class UIWindowArgs : Zarnik.EventArgs
{
    /// <summary>The window's name, which is also its template name.</summary>
    public string? name;

    public Zarnik.EventArgs? args;
}
