namespace Tessera.Engine;

/// <summary>
/// A prototype made by a recipe: instantiating re-runs the recipe, so every copy is fresh and
/// equal. The recipe builds the object tree; the runtime wakes it once it is whole.
/// </summary>
public sealed class Template(string name, Func<GameRuntime, SceneObject> build)
{
    public string Name { get; } = name;
    internal Func<GameRuntime, SceneObject> Build { get; } = build;
    public override string ToString() => Name;
}
