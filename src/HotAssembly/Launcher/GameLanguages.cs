/// <summary>The languages the launcher's texts come in; the values 0 to 5 are the text table's columns.</summary>
public enum GameLanguages
{
    ChineseSimplified = 0,
    ChineseTraditional = 1,
    English = 2,
    Japanese = 3,
    Korean = 4,
    Vietnamese = 5,
    Unknown = 99,
}
