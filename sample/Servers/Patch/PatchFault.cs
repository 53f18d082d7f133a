namespace Servers.Patch;

/// <summary>What goes wrong with a faulted download.</summary>
public enum PatchFault
{
    None,

    /// <summary>The connection is cut after <see cref="PatchFaults.AfterBytes"/> body bytes.</summary>
    Drop,

    /// <summary>After <see cref="PatchFaults.AfterBytes"/> body bytes nothing more is sent until the client gives up.</summary>
    Stall,

    /// <summary>The request is answered with 500 and no file.</summary>
    ServerError,
}
