namespace GameHost.Framework.Platform.Attribution;

/// <summary>The attribution of the install as the SDK reports it; absent values are null.</summary>
public sealed record AttributionData(
    string? TrackerName = null,
    string? TrackerToken = null,
    string? Network = null,
    string? Campaign = null,
    string? Adgroup = null,
    string? Creative = null,
    string? ClickLabel = null,
    string? Adid = null);
