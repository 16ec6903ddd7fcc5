namespace Tessera.Engine;

/// <summary>
/// Classifies the connection reported by Device.Reachability; the enum's zero value is
/// NotReachable.
/// </summary>
public enum NetworkReachability { NotReachable, ViaCarrierData, ViaLocalAreaNetwork }
