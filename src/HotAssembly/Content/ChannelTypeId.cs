/// <summary>The distribution channel of the installed package.</summary>
public enum ChannelTypeId
{
    GooglePlay = 1000,
    AppleStore = 1001,
    Onestore = 1002,
    APKPackage = 1003,
    TapTap = 1004,
    PC = 1005,
}
