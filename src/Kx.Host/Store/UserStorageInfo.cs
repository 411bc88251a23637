using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Store;

/// <summary>
/// The stored publisher login, in the app's private preferences (a file only the owner can read): the api token under
/// <see cref="Define.HASH"/>, the user's uuid under <see cref="Define.UUID"/>; "" when absent.
/// </summary>
public static class UserStorageInfo
{
    /// <summary>Replaces the eleven publisher settings, in this order.</summary>
    public static void SetTavrinDefine(string hash, string uuid, int partner, bool isProduction, string domainDev,
        string domainProduction, string apiDomainDev, string apiDomainProduction, string querryParams, string querryParamsIap,
        string querryParamsProduct)
    {
        Define.HASH = hash;
        Define.UUID = uuid;
        Define.PARTNER = partner;
        Define.IS_PROD = isProduction;
        Define.DOMAIN_DEV = domainDev;
        Define.DOMAIN_PROD = domainProduction;
        Define.API_DOMAIN_DEV = apiDomainDev;
        Define.API_DOMAIN_PROD = apiDomainProduction;
        Define.QUERY_PARAMS = querryParams;
        Define.QUERY_PARAMS_IAP = querryParamsIap;
        Define.QUERY_PARAMS_PRODUCT = querryParamsProduct;
    }

    /// <summary>Stores both values and writes the preferences at once.</summary>
    public static void SaveUserHash(string hash, string uuid)
    {
        Preferences.SetString(Define.HASH, hash ?? "");
        Preferences.SetString(Define.UUID, uuid ?? "");
        Preferences.Save();
    }

    public static string GetAPIKey() => Preferences.GetString(Define.HASH, "");

    public static string GetUuid() => Preferences.GetString(Define.UUID, "");

    /// <summary>This installation's identifier.</summary>
    public static string GetDeviceId() => GameUtils.GetDeviceID();
}
