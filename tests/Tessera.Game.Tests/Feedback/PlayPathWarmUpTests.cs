using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using KBX.Ltv;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Feedback;

public sealed class PlayPathWarmUpTests
{
    [Fact]
    public void The_play_path_types_are_picked_from_metadata_with_their_nested_types_and_without_the_grpc_tracker()
    {
        var types = PlayPathWarmUp.PlayPathTypes();
        Assert.Equal(types.Count, types.Distinct().Count());
        // The game's play path, nested types included; the engine's tweens; the report path of the SDK and the platform.
        Assert.Contains(typeof(TileController), types);
        Assert.Contains(types, t => t.DeclaringType == typeof(TileFeel));
        Assert.Contains(typeof(Tween), types);
        Assert.Contains(typeof(KBXAnalytics), types);
        Assert.Contains(typeof(SessionStartEvent), types);
        Assert.Contains(typeof(LTVPrediction), types);
        Assert.Contains(types, t => t.Assembly == typeof(BackendParameter).Assembly && t.Name.StartsWith("Backend", StringComparison.Ordinal));
        // Not the gRPC tracker nor its protobuf messages: offline they would load a stack that is never used.
        Assert.DoesNotContain(types, t => t.Namespace == "KBX.Proto" || t.Name.Contains("GRPC", StringComparison.OrdinalIgnoreCase)
                                          || t.Name.Contains("Tracker", StringComparison.Ordinal));
        Assert.DoesNotContain(types, t => t.ContainsGenericParameters);
        // Outside the play path: the screens and the SDK's ads are compiled elsewhere or when used.
        Assert.DoesNotContain(types, t => t.Namespace is "Tessera.Game.Screens" || t.Namespace?.StartsWith("KBX.Ads", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Preparing_compiles_the_methods_of_those_types()
    {
        Assert.True(PlayPathWarmUp.Prepare() > PlayPathWarmUp.PlayPathTypes().Count);
    }
}
