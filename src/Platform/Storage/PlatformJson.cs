using System.Text.Json.Serialization;

namespace PixelZoo.Platform;

/// <summary>The engine's own JSON, written and read through generated code, so a trimmed publish keeps working.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(VideoClip.Descriptor))]
internal sealed partial class PlatformJson : JsonSerializerContext;
