using System.Text.Json.Serialization;

namespace Vonteka.Platform;

/// <summary>
/// Serializer metadata made at build time for the engine's JSON documents, so that reading and
/// writing them at start-up costs no reflection over their types.
/// </summary>
[JsonSerializable(typeof(DesktopSettings))]
[JsonSerializable(typeof(string))]
public sealed partial class PlatformJson : JsonSerializerContext
{
}
