namespace Zarnik;

public partial class EventSystem
{
    /// <summary>
    /// A registered timer, or a request to remove one (which carries only <see cref="evt"/> and
    /// <see cref="handler"/>). A class, because a one-shot timer that fired is queued for removal as
    /// itself and must be told apart from an identical twin registered separately.
    /// </summary>
    public class InvokeClockParam
    {
        public int evt;
        public bool once;

        /// <summary>Server time, in milliseconds since 1970, of the registration or of the last firing.</summary>
        public double lastFire;

        /// <summary>Milliseconds between firings; 0, negative or NaN never fires.</summary>
        public double interval;

        public EventHandler? handler;

        /// <summary>Picked for removal while a removal queue is applied, or removed at once and not yet compacted away.</summary>
        internal bool removing;

        /// <summary>The next listed timer with the same id and handler, as the timer index last saw it.</summary>
        internal InvokeClockParam? nextTwin;
    }
}
