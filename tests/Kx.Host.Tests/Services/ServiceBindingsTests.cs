
/*
 * Fails if GeneratedBindings.Skipped holds an entry that begins with one of the listed names; the
 * match is by ordinal prefix, so a type's name also covers entries for its members.
 */
namespace Kx.Host.Tests.Services;

public sealed class ServiceBindingsTests
{
    [Fact]
    public void Nothing_of_the_service_wrappers_is_left_out_of_the_bindings()
    {
        string[] types =
        [
            "RemoteConfigUtils", "AttributionUtils", "SocialLoginUtils", "PlatformLoginUtils", "AdsUtils", "AdState", "ReviewUtils",
            "RateNative", "DeviceInfo", "ServiceOperation", "KxMgr.ads", "KxMgr.review", "KxMgr.remoteConfig", "KxMgr.attribution",
        ];
        var skipped = GeneratedBindings.Skipped.Where(s => types.Any(t => s.StartsWith(t, StringComparison.Ordinal))).ToList();
        Assert.Equal([], skipped);
    }
}
