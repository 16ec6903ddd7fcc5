namespace KBX.Ads;

public enum AdUnitType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

public enum MediationMode
{
    /// <summary>Advertising through the ad-mediation SDK: the only mode that creates units.</summary>
    Mediation = 0,
    /// <summary>The second network's own SDK; not implemented, so advertising stays off.</summary>
    SecondNetwork = 1,
}

/// <summary>Value of the setting "ad_interval_config_id".</summary>
public enum AdIntervalConfig
{
    Default = 0,
    TimeBased = 1,
    SessionBased = 2,
    AdsBased = 3,
    SessionAdBased = 4,
}
