namespace GameHost.Framework.Platform.Attribution;

/// <summary>What the attribution SDK reports about a tracked event or session; absent values are null.</summary>
public sealed record AttributionReply(
    string? Message = null,
    string? Timestamp = null,
    string? Adid = null,
    string? EventToken = null,
    string? CallbackId = null,
    string? JsonResponse = null,
    bool WillRetry = false);
