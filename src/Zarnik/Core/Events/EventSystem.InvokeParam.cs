namespace Zarnik;

public partial class EventSystem
{
    /// <summary>A posted event waiting for the next tick. A struct, so posting allocates nothing.</summary>
    public struct InvokeParam
    {
        public int evt;
        public EventArgs? args;
    }
}
