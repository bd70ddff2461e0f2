using System.Text.Json.Serialization;

namespace GameHost.Sdk;

/// <summary>The reader of <see cref="SdkSettings"/>, made at build time (read as the platform starts); the serializer's default options.</summary>
[JsonSerializable(typeof(SdkSettings))]
internal sealed partial class SdkSettingsJson : JsonSerializerContext;
