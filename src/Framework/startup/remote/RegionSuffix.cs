using Base.SDK;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The region part of the server list's and the notice's addresses: "_underMark" in review mode, else the country
/// group of this device (the SDK's country text, "lan_CN" for example, matched in lower case against the version
/// configuration's country groups in the order they were listed) after "_", else "". Main thread.
/// </summary>
internal static class RegionSuffix
{
    internal const string UnderMark = "_underMark";
    internal const string Separator = "_";

    /// <summary>The {2} of a server list or notice address.</summary>
    internal static string ForAddress()
    {
        if (VersionConfig.IsUnderMark)
        {
            return UnderMark;
        }

        return JoinCountryCode(Separator);
    }

    /// <summary>The first country group that lists this device's country, after <paramref name="prefix"/>; "" when none does.</summary>
    internal static string JoinCountryCode(string? prefix)
    {
        string country;
        try
        {
            country = GameSDK.Singleton.GetCountryCode();
        }
        catch (JavaException ex)
        {
            Debuger.Err(ex.Message);
            return string.Empty;
        }

        var parts = country.Split('_');
        if (parts.Length < 2)
        {
            return string.Empty;
        }

        var code = parts[1].ToLowerInvariant();
        foreach (var (group, countries) in VersionConfig.Singleton.CountryGroup)
        {
            foreach (var entry in countries.Children)
            {
                if (entry.IsValue && entry.Value == code)
                {
                    return (prefix ?? string.Empty) + group;
                }
            }
        }

        return string.Empty;
    }
}
