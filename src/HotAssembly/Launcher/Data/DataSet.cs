using Platform.Core;

namespace Halvo;

/// <summary>The base of the launcher's data-set assets, readable before the game's code modules are loaded.</summary>
[Serializable]
public class DataSet : DataAsset
{
}
