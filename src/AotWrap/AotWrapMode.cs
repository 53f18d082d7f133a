using Model;

/// <summary>
/// Holds generic instantiations that hot-loaded code needs but that nothing compiled into the app would
/// otherwise create, so that they exist in the compiled app.
/// </summary>
public class AotWrapMode
{
    /// <summary>Nothing needs to call it: compiling its body is what puts the instantiation into the app.</summary>
    public void MyAOTRefs()
    {
        _ = new SortedDictionary<object, WrapMode>();
    }
}
