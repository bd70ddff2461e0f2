using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameHost.Framework.Platform.Activity;

/// <summary>
/// The reader of <see cref="DesktopActivitySettings"/>, made at build time (read as the platform starts): keys
/// in any case, comments and trailing commas allowed.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(DesktopActivitySettings))]
internal sealed partial class DesktopActivityJson : JsonSerializerContext;
