using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Internal.GameConfig;

public sealed partial class KBXGameConfig
{
    /// <summary>The last stepback configuration received in this process; none before.</summary>
    public StepbackConfig? CachedStepbackConfig { get; private set; }

    /// <summary>Fetches the stepback configuration of <paramref name="configId"/>; a failure keeps the cache as it was.</summary>
    public void GetStepbackConfig(string idfa, int configId, Action<StepbackConfig>? onSuccess, Action<RequestError>? onError)
    {
        var request = new GetStepbackRequest
        {
            UserAdvertisingId = idfa,
            BundleId = Device.BundleId,
            OperatingSystem = KBXApp.Os,
            AppVersion = Device.AppVersion,
            SdkVersion = KBXApp.SdkVersion,
            DeviceId = Device.DeviceId,
            Version = GetStepbackRequest.CurrentVersion,
            ConfigId = configId,
        };
        RequestRunner.Post<GetStepbackRequest, StepbackConfig>(RequestType.Stepback, request, false,
            config =>
            {
                // An answer of JSON null decodes to nothing: that is the defaults, as for an empty object.
                config ??= new StepbackConfig();
                CachedStepbackConfig = config;
                onSuccess?.Invoke(config);
            },
            error => onError?.Invoke(error));
    }
}
