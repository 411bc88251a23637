using System.Text.Json;
using Kx.DemoServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kx.DemoServer.Publisher;

/// <summary>
/// The demo publisher: account pages (login with a demo account, play now, Facebook and Google through demo sign-in
/// pages of its own), checkout and product pages, and the API (social login, play-now login, purchase transfer).
/// Pages live at Prefix ("/publisher" by default: the account host is base + Prefix), the API at Prefix + "/api".
/// Api tokens are checked on every call that names an account and never written to a log or a page address of ours;
/// a transfer is credited only when the store receipt's signature verifies with the store's public key, for the product
/// the receipt was signed for (a transfer naming another product is refused), and each order once: a repeated transfer
/// of a credited order answers success without crediting again, and one from another account is refused.
/// </summary>
public sealed class PublisherService : IDemoService
{
    /// <summary>The database's file name in the folder the host gives it.</summary>
    public const string DatabaseFile = "publisher.db";

    private readonly PublisherOptions options;

    public PublisherService(PublisherOptions options)
    {
        this.options = options;
        Database = new PublisherDatabase(options.DatabasePath);
        if (Database.Damage is not null)
        {
            return;
        }

        foreach (var (user, password) in options.DemoAccounts)
        {
            Database.AddAccount(user, password);
        }
    }

    /// <summary>What every call is answered while the database cannot be read (it is kept, see <see cref="PublisherDatabase"/>).
    /// It names no file: the game hears that the publisher is down; the service's log says which file.</summary>
    public const string Unavailable = "the publisher cannot read its accounts and orders; logins and purchase transfers are refused "
        + "until its data is restored";

    /// <summary>The service's state (tests read credited orders from it).</summary>
    public PublisherDatabase Database { get; }

    /// <summary>Lines of what the service did, without secrets (the console program prints them).</summary>
    public Action<string>? Log { get; set; }

    public void Map(WebApplication app)
    {
        var p = options.Prefix;
        if (Database.Damage is not null)
        {
            // Every page and API call of the publisher answers the refusal, the API in the shape of its answers.
            app.Map(p + "/{**rest}", (HttpRequest r) =>
            {
                Log?.Invoke("refused: " + Unavailable);
                return r.Path.StartsWithSegments(p + "/api")
                    ? Results.Json(new { status = "failed", error_code = 1, message = Unavailable, api_token = "", uuid = "" })
                    : Html(PublisherPages.Notice("The publisher is unavailable", "The publisher is unavailable: " + Unavailable + "."));
            });
            return;
        }

        app.MapGet(p + "/popup", (HttpRequest r) => Html(PublisherPages.Login(p + "/popup/login", r.QueryString.Value ?? "", null)));
        app.MapPost(p + "/popup/login", LoginAsync);
        app.MapGet(p + "/popup/checkout", Checkout);
        app.MapGet(p + "/signin/{provider}", (string provider) => KnownProvider(provider)
            ? Html(PublisherPages.SignIn(provider, p + "/signin/" + provider))
            : Results.NotFound());
        app.MapPost(p + "/signin/{provider}", SignInAsync);
        app.MapPost(p + "/api/account/login/sns", SocialLoginAsync);
        app.MapGet(p + "/api/account/playnow", PlayNow);
        app.MapPost(p + "/api/payment/transfer_iap", TransferAsync);
    }

    private static bool KnownProvider(string provider) => provider is "facebook" or "google";

    private static IResult Html(string body) => Results.Content(body, "text/html; charset=utf-8");

    private static string Message(string method, params (string Key, string Value)[] query) =>
        PublisherPages.Scheme + "://" + method + (query.Length == 0 ? "" : "?"
            + string.Join("&", query.Select(q => q.Key + "=" + Uri.EscapeDataString(q.Value))));

    private async Task<IResult> LoginAsync(HttpRequest request)
    {
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        var uuid = Database.CheckPassword(form["username"].ToString(), form["password"].ToString());
        if (uuid is null)
        {
            Log?.Invoke("login refused");
            var query = request.QueryString.Value ?? "";
            var again = PublisherPages.Login(options.Prefix + "/popup/login", query, "Wrong account or password.");
            return Html(again);
        }

        Log?.Invoke("login " + uuid);
        // The page answers the game by sending it to the message scheme; the web view catches the redirect.
        return Results.Redirect(Message("login", ("api_token", Database.IssueApiToken(uuid)), ("uuid", uuid)));
    }

    private IResult Checkout(HttpRequest request)
    {
        var uuid = Database.AccountOfToken(request.Query["api_token"].ToString());
        if (uuid is null)
        {
            return Html(PublisherPages.Notice("Please sign in", "Your sign-in is not valid any more. Close this page and log in again."));
        }

        var productId = request.Query["product_id"].ToString();
        var products = options.Products.Where(x => productId.Length == 0 || x.Id == productId).ToList();
        if (products.Count == 0)
        {
            return Html(PublisherPages.Notice("Not for sale", "There is no product " + productId + "."));
        }

        return Html(PublisherPages.Checkout(products, Database.CreditedProducts(uuid)));
    }

    private async Task<IResult> SignInAsync(string provider, HttpRequest request)
    {
        if (!KnownProvider(provider))
        {
            return Results.NotFound();
        }

        var form = await request.ReadFormAsync().ConfigureAwait(false);
        if (form["choice"] != "continue")
        {
            return Results.Redirect(Message("signin", ("provider", provider), ("cancelled", "1")));
        }

        var name = form["name"].ToString().Trim();
        var token = Database.IssueSignInToken(provider, name.Length == 0 ? "Demo Player" : name);
        var userId = provider + "-" + PublisherDatabase.Hash(provider + ":" + name)[..12].ToLowerInvariant();
        return Results.Redirect(Message("signin", ("provider", provider), ("token", token), ("user_id", userId)));
    }

    private async Task<IResult> SocialLoginAsync(HttpRequest request)
    {
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        var provider = form["provider"].ToString();
        if (!KnownProvider(provider))
        {
            return Register(null, "unknown provider");
        }

        var subject = Database.RedeemSignInToken(provider, form["token"].ToString());
        return subject is null
            ? Register(null, "the sign-in token is not valid")
            : Register(Database.AccountForIdentity(provider, subject), "");
    }

    private IResult PlayNow(HttpRequest request)
    {
        var device = request.Query["device_id"].ToString();
        return device.Length == 0 ? Register(null, "device_id is missing") : Register(Database.AccountForDevice(device), "");
    }

    private IResult Register(string? uuid, string failure)
    {
        if (uuid is null)
        {
            Log?.Invoke("login refused: " + failure);
            return Results.Json(new { status = "failed", error_code = 1, message = failure, api_token = "", uuid = "" });
        }

        Log?.Invoke("login " + uuid);
        return Results.Json(new { status = "success", error_code = 0, message = "", api_token = Database.IssueApiToken(uuid), uuid });
    }

    // The product credited is the one the store signed the receipt for: the game's params only have to agree with it.
    // Nothing a refusal logs or answers carries a token (api token or purchase token).
    private async Task<IResult> TransferAsync(HttpRequest request)
    {
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        var uuid = Database.AccountOfToken(form["api_token"].ToString());
        if (uuid is null)
        {
            return Transfer("failed", "the api token is not valid");
        }

        var purchase = ReceiptCheck.Verify(form["request_id"].ToString(), options.StorePublicKey(), out var reason);
        if (purchase is null)
        {
            return Transfer("failed", reason);
        }

        if (purchase.PurchaseState != 0 || purchase.PackageName != options.PackageName || form["package"] != options.PackageName)
        {
            return Transfer("failed", "the purchase is not a completed purchase of this game", purchase.OrderId);
        }

        var package = options.Products.SelectMany(x => x.Packages).FirstOrDefault(x => x.IsSoldAs(purchase.ProductId));
        if (package is null)
        {
            return Transfer("failed", "the receipt is for " + Shown(purchase.ProductId) + ", which this game does not sell",
                purchase.OrderId);
        }

        long roleId = 0;
        int serverId = 0;
        string named;
        try
        {
            using var user = JsonDocument.Parse(form["params"].ToString());
            roleId = user.RootElement.GetProperty("role_id").GetInt64();
            serverId = user.RootElement.GetProperty("server_id").GetInt32();
            named = user.RootElement.GetProperty("product_id").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return Transfer("failed", "params does not parse", purchase.OrderId);
        }

        if (named != package.Name)
        {
            return Transfer("failed", "the receipt was signed for " + package.Name + ", not for " + Shown(named), purchase.OrderId);
        }

        var result = Database.CreditOrder(purchase.OrderId, uuid, package.Name, roleId, serverId);
        if (result == CreditResult.CreditedToAnotherAccount)
        {
            return Transfer("failed", "the order was credited to another account", purchase.OrderId);
        }

        bool credited = result == CreditResult.Credited;
        Log?.Invoke((credited ? "credited " : "already credited ") + purchase.OrderId + " " + package.Name + " to " + uuid);
        return Transfer("success", credited ? "credited" : "already credited");
    }

    // Text from a request, fit for a log line and an answer: one line, at most 64 characters.
    private static string Shown(string text)
    {
        var line = new string(text.Select(ch => char.IsControl(ch) ? '?' : ch).Take(64).ToArray());
        return "'" + line + (text.Length > 64 ? "...'" : "'");
    }

    private IResult Transfer(string status, string message, string? orderId = null)
    {
        if (status != "success")
        {
            Log?.Invoke("transfer refused" + (orderId is null ? "" : " (order " + Shown(orderId) + ")") + ": " + message);
        }

        return Results.Json(new { status, message });
    }
}
