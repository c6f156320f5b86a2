using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>Counts rewarded-ad uses per kind and day; kept across scenes.</summary>
public sealed class RewardedAdUsageManager : Behaviour
{
    public static RewardedAdUsageManager? Instance => Singleton.Get<RewardedAdUsageManager>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);
}
