using KBX.Core;

namespace KBX.Internal.Network;

public enum HttpMethod
{
    Get = 0,
    Post = 1,
}

public enum RequestType
{
    GDPRGetConsent = 0,
    GDPRSetConsent = 1,
    GetGameConfig = 2,
    Analytics = 3,
    IdentityGeoLocation = 4,
    CrossPromo = 5,
    Stepback = 6,
    LtvRange = 7,
    D0Range = 8,
    ConversionValueConsume = 9,
    Ga = 10,
}

/// <summary>How a body travels: the raw text as the upload, or one multipart form file part named "data".</summary>
public enum TransferShape
{
    Raw,
    Form,
}

/// <summary>The endpoint table: host role, fixed path, transfer shape and time-out (whole seconds) per type.</summary>
public static class HttpPaths
{
    public const int DefaultTimeout = 60;

    private readonly record struct Endpoint(Func<ServiceHosts, string>? Host, string Path, TransferShape Shape, int Timeout);

    private static readonly Dictionary<RequestType, Endpoint> Table = new()
    {
        [RequestType.GDPRGetConsent] = new(h => h.Consent, "/c", TransferShape.Raw, 5),
        [RequestType.GDPRSetConsent] = new(h => h.Consent, "/s", TransferShape.Raw, 60),
        [RequestType.GetGameConfig] = new(h => h.Configuration, "/v1", TransferShape.Form, 5),
        [RequestType.Analytics] = new(h => h.Analytics, "/v3", TransferShape.Form, 60),
        [RequestType.IdentityGeoLocation] = new(h => h.Identity, "", TransferShape.Raw, 5),
        [RequestType.CrossPromo] = new(h => h.CrossPromotion, "", TransferShape.Raw, 60),
        [RequestType.Stepback] = new(h => h.Configuration, "/s/v3", TransferShape.Form, 5),
        [RequestType.LtvRange] = new(h => h.Prediction, "/v1/p", TransferShape.Form, 60),
        [RequestType.D0Range] = new(h => h.Prediction, "/v1/d", TransferShape.Form, 60),
        [RequestType.ConversionValueConsume] = new(null, "", TransferShape.Form, 60),
        [RequestType.Ga] = new(h => h.InstallRegistration, "/v1", TransferShape.Form, 5),
    };

    /// <summary>
    /// The URL of a type: its host setting plus its path. The two switches are accepted and change nothing. An
    /// unset host, type 9 and any unknown type give the empty string.
    /// </summary>
    public static string GetURL(RequestType type, bool debugMode, bool developmentMode) =>
        GetURL(type, Settings.Instance.Hosts);

    public static string GetURL(RequestType type, ServiceHosts hosts)
    {
        if (!Table.TryGetValue(type, out var e) || e.Host is null) return "";
        var host = e.Host(hosts);
        if (string.IsNullOrWhiteSpace(host)) return "";
        return host.TrimEnd('/') + e.Path;
    }

    /// <summary>True for a type that is sent to one of the service hosts (every known type but 9).</summary>
    public static bool HasHostRole(RequestType type) => Table.TryGetValue(type, out var e) && e.Host is not null;

    /// <summary>True when not one service host is set: the SDK runs offline.</summary>
    public static bool NoHostSet(ServiceHosts hosts) =>
        Table.Values.Where(e => e.Host is not null).All(e => string.IsNullOrWhiteSpace(e.Host!(hosts)));

    public static int GetTimeout(RequestType type) => Table.TryGetValue(type, out var e) ? e.Timeout : DefaultTimeout;

    /// <summary>Types 0, 1, 4 and 5 go raw; every other value (known or not) goes as a form.</summary>
    public static TransferShape GetShape(RequestType type) =>
        Table.TryGetValue(type, out var e) ? e.Shape : TransferShape.Form;
}

public enum SDKError
{
    EncryptionError = 0,
    DecryptionError = 1,
    InvalidRequestURL = 2,
    JSONSerializationError = 3,
    JSONNoDataError = 4,
    Exception = 5,
    RequestError = 6,
}

public sealed class HttpError
{
    public HttpError(int statusCode, string message)
    {
        StatusCode = statusCode;
        Message = message;
    }

    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    public int StatusCode { get; }
    public string Message { get; }

    public override string ToString() => $"{StatusCode}: {Message}";
}

public sealed class RequestError
{
    public RequestError(SDKError sdkError, HttpError? error = null)
    {
        SDKError = sdkError;
        Error = error;
    }

    /// <summary>Absent for failures before anything was sent.</summary>
    public HttpError? Error { get; }
    public SDKError SDKError { get; }

    public override string ToString() => Error is null ? SDKError.ToString() : $"{SDKError} ({Error})";
}
