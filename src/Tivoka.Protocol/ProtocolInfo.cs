namespace Tivoka.Protocol;

/// <summary>Facts that client and service must agree on.</summary>
public static class ProtocolInfo
{
    /// <summary>Prefix of every envelope sealed under a personal key.</summary>
    public const string PersonalPrefix = "TVK1|";
}
