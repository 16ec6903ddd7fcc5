using System.Text.Json.Serialization;
using IdGen;
using KBX.Core;

namespace KBX.Analytics;

/// <summary>The install's analytics record, kept as JSON under "KBX.AnalyticsUserData".</summary>
public sealed class UserData
{
    [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
    [JsonPropertyName("first_touch_timestamp")] public long FirstTouchTimestamp { get; set; }
    [JsonPropertyName("amount_session")] public int AmountSession { get; set; }
    [JsonPropertyName("PlayCount")] public int PlayCount { get; set; }
    [JsonPropertyName("SuccessfulLevels")] public int SuccessfulLevels { get; set; }
    [JsonPropertyName("advertising_id")] public string AdvertisingIdentifier { get; set; } = "";
    [JsonPropertyName("amount_inter_impressions")] public int AmountInterstitialImpressions { get; set; }
    [JsonPropertyName("amount_rewarded_impressions")] public int AmountRewardedImpressions { get; set; }
    [JsonPropertyName("amount_banner_impressions")] public int AmountBannerImpressions { get; set; }
    [JsonPropertyName("geo")] public GeoLocation Location { get; set; } = new();

    /// <summary>A record for a first start: new id, one session, first touch now.</summary>
    public static UserData CreateNew(long nowMs) => new()
    {
        UserId = Guid.NewGuid().ToString(),
        Location = new GeoLocation(),
        AmountSession = 1,
        FirstTouchTimestamp = nowMs,
    };
}

/// <summary>
/// Session ids in the Snowflake layout: 41 bits of milliseconds since 2015-01-01T00:00:00Z, 10 bits of generator
/// id (0) and 12 bits of sequence.
/// </summary>
public sealed class Snowflake : AutoSingleton<Snowflake>
{
    public static readonly DateTimeOffset Epoch = new(2015, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly IdGenerator _generator;
    private readonly object _gate = new();
    private long _last;

    private Snowflake()
    {
        var options = new IdGeneratorOptions(new IdStructure(41, 10, 12), new DefaultTimeSource(Epoch),
            SequenceOverflowStrategy.SpinWait);
        _generator = new IdGenerator(0, options);
    }

    public static IdStructure Structure => new(41, 10, 12);

    /// <summary>A new id. A system clock that stepped back yields the next number after the last id instead of failing.</summary>
    public long NextId()
    {
        lock (_gate)
        {
            try
            {
                _last = Math.Max(_generator.CreateId(), _last + 1);
            }
            catch (InvalidSystemClockException)
            {
                _last++;
            }
            return _last;
        }
    }

    /// <summary>When an id was made.</summary>
    public static DateTimeOffset TimeOf(long id) => Epoch.AddMilliseconds(id >> 22);
}
