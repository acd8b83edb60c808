using System.Text.Json.Serialization;

namespace PixelZoo.Game.Catalogue;

/// <summary>The game's own JSON, through generated code, so a trimmed publish reads and writes it too.</summary>
[JsonSerializable(typeof(OwnPictures.Description))]
[JsonSerializable(typeof(List<LibraryProgress.Entry>))]
internal sealed partial class GameJson : JsonSerializerContext;
