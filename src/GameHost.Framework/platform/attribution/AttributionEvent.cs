namespace GameHost.Framework.Platform.Attribution;

/// <summary>One event handed to the attribution SDK: its token, and a transaction id or revenue when given.</summary>
public sealed record AttributionEvent(string Token, string? TransactionId = null, double? Revenue = null, string? Currency = null);
