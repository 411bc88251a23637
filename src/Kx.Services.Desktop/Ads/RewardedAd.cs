namespace Kx.Services.Desktop.Ads;

/// <summary>One ad to play: its id, clip length and the reward it grants.</summary>
public sealed record RewardedAd(string AdId, int Seconds, string Reward);
