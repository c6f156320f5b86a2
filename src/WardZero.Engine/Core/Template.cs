namespace WardZero.Engine.Core;

/// <summary>
/// A factory for an object tree, the stand-in for a prefab. <see cref="GameWorld"/> creates the root
/// object (named after the template), lets the builder fill it, and only then wakes the tree, so the
/// builder can set every field before Awake runs.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
    public override string ToString() => $"Template '{Name}'";
}
