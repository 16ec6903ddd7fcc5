using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>Whether the device reports any network it could reach the internet through. Reading never blocks.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>The reachability in use. Until the host installs a device-backed one, the engine's device fact answers.</summary>
public static class Reachability
{
    private static INetworkReachability _current = new DeviceFactReachability();
    static Reachability() => StaticState.Register(() => _current = new DeviceFactReachability());

    public static INetworkReachability Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsReachable => _current.Reachability != NetworkReachability.NotReachable;
}

/// <summary>Answers <see cref="Device.Reachability"/> as it is at each read (tests set it).</summary>
public sealed class DeviceFactReachability : INetworkReachability
{
    public NetworkReachability Reachability => Device.Reachability;
}

/// <summary>A device with every network switched off: the game's offline mode.</summary>
public sealed class OfflineReachability : INetworkReachability
{
    public NetworkReachability Reachability => NetworkReachability.NotReachable;
}

/// <summary>
/// The desktop's reachability: reachable through the local network when any operational interface other than
/// loopback exists, or when one of the configured hosts accepts a connection (the loopback services count).
/// The probe runs on a worker thread at most once a second; a read answers the last result at once and asks for
/// a fresh one when it is older than that.
/// </summary>
public sealed class DesktopReachability : INetworkReachability
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(1);

    private readonly IReadOnlyList<Uri> _hosts;
    private readonly Func<bool> _interfaceUp;
    private volatile int _result = (int)NetworkReachability.NotReachable;
    private long _probedAtTicks = long.MinValue;
    private int _probing;

    public DesktopReachability(IEnumerable<Uri>? hosts = null, Func<bool>? interfaceUp = null)
    {
        _hosts = hosts?.Distinct().ToArray() ?? [];
        _interfaceUp = interfaceUp ?? AnyOperationalInterface;
        Refresh();
    }

    /// <summary>Ends when the probe started by the constructor (or the last refresh) has finished.</summary>
    public Task LastProbe { get; private set; } = Task.CompletedTask;

    public NetworkReachability Reachability
    {
        get
        {
            if (Environment.TickCount64 - Interlocked.Read(ref _probedAtTicks) > (long)MaxAge.TotalMilliseconds) Refresh();
            return (NetworkReachability)_result;
        }
    }

    private void Refresh()
    {
        if (Interlocked.Exchange(ref _probing, 1) == 1) return;
        Interlocked.Exchange(ref _probedAtTicks, Environment.TickCount64);
        LastProbe = Task.Run(async () =>
        {
            try
            {
                var up = SafeInterfaceCheck() || await AnyHostAnswers().ConfigureAwait(false);
                _result = (int)(up ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
            }
            finally
            {
                Interlocked.Exchange(ref _probedAtTicks, Environment.TickCount64);
                Volatile.Write(ref _probing, 0);
            }
        });
    }

    private bool SafeInterfaceCheck()
    {
        try
        {
            return _interfaceUp();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return false;
        }
    }

    private static bool AnyOperationalInterface() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);

    private async Task<bool> AnyHostAnswers()
    {
        foreach (var host in _hosts)
        {
            using var client = new TcpClient();
            using var cts = new CancellationTokenSource(ConnectTimeout);
            try
            {
                await client.ConnectAsync(host.Host, host.Port, cts.Token).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
        }
        return false;
    }
}
