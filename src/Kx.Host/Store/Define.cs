namespace Kx.Host.Store;

/// <summary>
/// The publisher settings: preference keys of the stored login, the game's service id, test or production, the account
/// and API hosts (origins without a trailing "/"; the demo publisher's, from the launch settings "publisherUrl" and
/// "publisherApiUrl", when not set) and the page templates. All can be replaced at once by
/// <see cref="UserStorageInfo.SetTavrinDefine"/>. They belong to the running world.
/// </summary>
public static class Define
{
    /// <summary>The lowercase engine identifier in the page addresses.</summary>
    public const string Engine = "kxhost";

    private const string CheckoutTemplate =
        "/popup/checkout?api_token={0}&game_versioncode={1}&package={2}&engine=" + Engine + "&os_id={3}&service_id={4}";

    // The running world's settings (the scripts and the SDK set them; a world beside it keeps its own).
    private sealed class State
    {
        public string Hash = "Hash";
        public string Uuid = "UuId";
        public int Partner;
        public bool IsProd;
        public string DomainDev = "";
        public string DomainProd = "";
        public string ApiDomainDev = "";
        public string ApiDomainProd = "";
        public string QueryParams = "/popup?service_id={0}&game_versioncode={1}&package={2}&engine=" + Engine + "&os_id={3}";
        public string QueryParamsIap = CheckoutTemplate;
        public string QueryParamsProduct = CheckoutTemplate + "&product_id={5}";
    }

    private static State Current => Kx.Engine.World.Current.GetOrAdd(_ => new State());

    public static string HASH { get => Current.Hash; set => Current.Hash = value; }
    public static string UUID { get => Current.Uuid; set => Current.Uuid = value; }
    public static int PARTNER { get => Current.Partner; set => Current.Partner = value; }
    public static bool IS_PROD { get => Current.IsProd; set => Current.IsProd = value; }
    public static string DOMAIN_DEV { get => Current.DomainDev; set => Current.DomainDev = value; }
    public static string DOMAIN_PROD { get => Current.DomainProd; set => Current.DomainProd = value; }
    public static string API_DOMAIN_DEV { get => Current.ApiDomainDev; set => Current.ApiDomainDev = value; }
    public static string API_DOMAIN_PROD { get => Current.ApiDomainProd; set => Current.ApiDomainProd = value; }
    public static string QUERY_PARAMS { get => Current.QueryParams; set => Current.QueryParams = value; }
    public static string QUERY_PARAMS_IAP { get => Current.QueryParamsIap; set => Current.QueryParamsIap = value; }

    public static string QUERY_PARAMS_PRODUCT { get => Current.QueryParamsProduct; set => Current.QueryParamsProduct = value; }

    /// <summary>The account host in use: production or test, else the demo publisher's address.</summary>
    public static string AccountHost => Pick(IS_PROD ? DOMAIN_PROD : DOMAIN_DEV, "publisherUrl");

    /// <summary>The API host in use: production or test, else the demo publisher's API address.</summary>
    public static string ApiHost => Pick(IS_PROD ? API_DOMAIN_PROD : API_DOMAIN_DEV, "publisherApiUrl");

    private static string Pick(string set, string setting) =>
        (set.Length > 0 ? set : Kx.Engine.World.CurrentOrNull?.App.GetSetting(setting) ?? "").TrimEnd('/');
}
