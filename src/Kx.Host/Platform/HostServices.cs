using Kx.Engine;

namespace Kx.Host.Platform;

/// <summary>
/// The platform services of one host world: what a phone gives the game (store, web view, logins, remote config,
/// analytics, attribution, rewarded ads, review), one factory each, null where the world has none. The application
/// hands it to the world at creation (<see cref="Kx.Engine.Platform.WorldOptions.Parts"/>): kxhost gives the game's
/// world the desktop services (Kx.Services.Desktop); the tools world and the cluster worker get none. The host never
/// names an implementation: its wrappers ask here when the scripts create them. A wrapper whose service is missing
/// says so in one line (<see cref="Missing"/>: in the log, and through the scripts' failure callback where it has one);
/// it never throws and never reports success.
/// <para>Factories run on the main thread, in the world's flow, and may run more than once per world (a wrapper made
/// twice gets two services). Each contract says on which thread its answers come.</para>
/// <para>A record: a test swaps one service with <c>services with { Review = _ =&gt; fake }</c>.</para>
/// </summary>
public sealed record HostServices
{
    /// <summary>A world without any platform service.</summary>
    public static readonly HostServices None = new();

    /// <summary>The running world's services; <see cref="None"/> without a world or when the world was given none.</summary>
    public static HostServices Current => World.CurrentOrNull?.Get<HostServices>() ?? None;

    /// <summary>A new analytics queue (kept on disk in the context's folder).</summary>
    public Func<ServiceContext, IAnalyticsQueue>? Analytics { get; init; }

    /// <summary>A new remote-configuration client (its state in the context's folder).</summary>
    public Func<ServiceContext, IRemoteConfig>? RemoteConfig { get; init; }

    /// <summary>A new attribution client (the installation id kept in the context's folder).</summary>
    public Func<ServiceContext, IAttribution>? Attribution { get; init; }

    /// <summary>The push-messaging side for the installation id given (the attribution id).</summary>
    public Func<ServiceContext, string, IPushMessaging>? PushMessaging { get; init; }

    /// <summary>A new games-services account client (its local user kept in the context's folder).</summary>
    public Func<ServiceContext, IGamesAccount>? GamesAccount { get; init; }

    /// <summary>The running world's social login (the same object for every call in one world).</summary>
    public Func<ISocialLogin>? SocialLogin { get; init; }

    /// <summary>The running world's account sign-in (the same object for every call in one world).</summary>
    public Func<IAccountSignIn>? AccountSignIn { get; init; }

    /// <summary>A new rewarded-ad player for the application key given.</summary>
    public Func<ServiceContext, string, IRewardedAds>? RewardedAds { get; init; }

    /// <summary>A new in-app review client.</summary>
    public Func<ServiceContext, IReviewService>? Review { get; init; }

    /// <summary>The running world's store (the same object for every call in one world).</summary>
    public Func<IStore>? Store { get; init; }

    /// <summary>A new web view over the whole window, nothing loaded yet.</summary>
    public Func<IWebView>? WebView { get; init; }

    /// <summary>The one line a wrapper says when the world has no <paramref name="service"/> service.</summary>
    public static string Missing(string service) => "no " + service + " service in this world";
}
