namespace Kx.Host;

/// <summary>
/// The publisher settings: preference keys of the stored login, the game's service id, test or production, the account
/// and API hosts (origins without a trailing "/"; the demo publisher's, from the launch settings "publisherUrl" and
/// "publisherApiUrl", when not set) and the page templates. All can be replaced at once by
/// <see cref="UserStorageInfo.SetTavrinDefine"/>.
/// </summary>
public static class Define
{
    /// <summary>The lowercase engine identifier in the page addresses.</summary>
    public const string Engine = "kxhost";

    public static string HASH = "Hash";
    public static string UUID = "UuId";
    public static int PARTNER;
    public static bool IS_PROD;
    public static string DOMAIN_DEV = "";
    public static string DOMAIN_PROD = "";
    public static string API_DOMAIN_DEV = "";
    public static string API_DOMAIN_PROD = "";
    public static string QUERY_PARAMS = "/popup?service_id={0}&game_versioncode={1}&package={2}&engine=" + Engine + "&os_id={3}";
    public static string QUERY_PARAMS_IAP =
        "/popup/checkout?api_token={0}&game_versioncode={1}&package={2}&engine=" + Engine + "&os_id={3}&service_id={4}";
    public static string QUERY_PARAMS_PRODUCT = QUERY_PARAMS_IAP + "&product_id={5}";

    /// <summary>The account host in use: production or test, else the demo publisher's address.</summary>
    public static string AccountHost => Pick(IS_PROD ? DOMAIN_PROD : DOMAIN_DEV, "publisherUrl");

    /// <summary>The API host in use: production or test, else the demo publisher's API address.</summary>
    public static string ApiHost => Pick(IS_PROD ? API_DOMAIN_PROD : API_DOMAIN_DEV, "publisherApiUrl");

    private static string Pick(string set, string setting) =>
        (set.Length > 0 ? set : Kx.Engine.World.CurrentOrNull?.App.GetSetting(setting) ?? "").TrimEnd('/');
}
