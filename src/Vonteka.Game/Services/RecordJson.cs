using System.Text.Json.Serialization;

namespace Vonteka.Services;

/// <summary>Serializer metadata made at build time for the saved record, written at every start.</summary>
[JsonSerializable(typeof(SettingData))]
public sealed partial class RecordJson : JsonSerializerContext
{
}
