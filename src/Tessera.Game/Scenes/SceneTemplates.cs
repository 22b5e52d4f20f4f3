using Tessera.Engine;

namespace Tessera.Game.Scenes;

/// <summary>The game scene's templates, for the components and tools that create pieces and cells.</summary>
public sealed class SceneTemplates : Component
{
    public IReadOnlyDictionary<string, Template> pieces = new Dictionary<string, Template>();
    /// <summary>A cell on its own, as a restored board creates it: animator on, no siblings.</summary>
    public Template? restoredCell;
}
