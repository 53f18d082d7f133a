namespace Zarnik;

/// <summary>
/// The process-wide instance of a plain class, created on first use. A subclass constructor may publish
/// itself in <see cref="instance"/>, so that the object constructed last is the shared one.
/// </summary>
public class Singleton<T>
    where T : class, new()
{
    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                var created = new T();
                instance = created;
            }
            return instance;
        }
    }
}
