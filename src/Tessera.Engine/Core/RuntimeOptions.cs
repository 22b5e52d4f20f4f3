/*
 * Bundles a runtime's settings, fixed once the object initializer ends; any left out stay null or
 * keep their default.
 */
namespace Tessera.Engine;

public sealed class RuntimeOptions
{
    public ISettingsStore? Settings { get; init; }
    public IAudioOutput? Audio { get; init; }
    public Log? Log { get; init; }
    public int? Seed { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Linux;
    public IReadOnlyList<SceneRecipe> Scenes { get; init; } = Array.Empty<SceneRecipe>();
    /// <summary>
    /// Portrait by default: 540 / 960 gives an aspect of 0.5625.
    /// </summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
