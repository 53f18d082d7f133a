using System.Diagnostics.CodeAnalysis;
using Platform.Core;

namespace Zarnik;

/// <summary>The base of a data-table asset; game code derives its tables from it and gives them lists of records.</summary>
[Serializable]
public class DataSet : DataAsset
{
    public bool isLocal = true;

    /// <summary>
    /// Fills <paramref name="dic"/> from <paramref name="list"/> by id, creating the map when the caller has
    /// none. With no list the map is left as it is. Null records are skipped; a repeated id fails with the
    /// dictionary's duplicate-key error, keeping the pairs added before it.
    /// </summary>
    public static void Link<T>(List<T>? list, [NotNullIfNotNull(nameof(list))] ref Dictionary<int, T>? dic)
        where T : MetaData
    {
        if (list is null)
            return;
        dic ??= [];
        dic.Clear();
        foreach (var record in list)
        {
            if (record is not null)
                dic.Add(record.id, record);
        }
    }
}
