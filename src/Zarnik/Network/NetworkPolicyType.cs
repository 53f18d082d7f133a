namespace Zarnik;

/// <summary>The kinds of connection policy.</summary>
public enum NetworkPolicyType
{
    ClientPolicy = 0,
    MasterPolicy = 1,
    AsyncPolicy = 2,
    RoomPolicy = 3,
    LocalPolicy = 4,
}
