using System.Text.Json.Serialization;

namespace LapRunners.Game;

/// <summary>
/// The game's data types read as whole JSON objects: described at compile time, not found by reflection,
/// so the shipped native program reads them too. A new such type goes here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelTheme))]
[JsonSerializable(typeof(LevelNewTheme))]
[JsonSerializable(typeof(LevelPlayerInfo))]
internal sealed partial class GameDataJson : JsonSerializerContext;
