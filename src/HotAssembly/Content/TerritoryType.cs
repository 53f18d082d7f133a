/// <summary>The player's territory as the info server sees it.</summary>
public enum TerritoryType
{
    Word = 0,
    Vietnam = 1,
}
