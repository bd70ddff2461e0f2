using System.Text.Json.Serialization;
using GameHost.Framework.Settings;

namespace GameHost.Framework;

/// <summary>
/// The readers of the built-in settings read at start-up, made at build time: the reflecting reader's first
/// use (its contracts built from the types at run time) costs tens of milliseconds of the launch. The options
/// are the serializer's defaults, the ones these resources have always been read with.
/// </summary>
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(ServerSettings))]
internal sealed partial class BuiltInSettingsJson : JsonSerializerContext;
