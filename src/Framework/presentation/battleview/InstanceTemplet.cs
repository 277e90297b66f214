using Engine;

/// <summary>The template rules that <see cref="RandomInstance"/> and <see cref="KvRandomInstance"/> share. Main thread only.</summary>
internal static class InstanceTemplet
{
    internal const string NotChildText = "Templet must be this object or one of its children: ";

    /// <summary>The value when it is the owner's object or below it; otherwise none, with an error on the engine's log.</summary>
    internal static SceneObject? Check(Component owner, SceneObject? value)
    {
        if (!value)
        {
            return null;
        }

        if (value!.Transform.IsChildOf(owner.Transform))
        {
            return value;
        }

        EngineLog.Error(NotChildText + value.Name);
        return null;
    }

    /// <summary>
    /// A copy of the template under the template's own parent with its local values, so it keeps the template's world
    /// placement; a template that is the owner's own object is copied without the owner, so copies never copy again.
    /// </summary>
    internal static SceneObject Copy(Component owner, SceneObject templet) =>
        SceneCopy.Instantiate(templet, templet.Transform.Parent, templet == owner.SceneObject ? owner : null);
}
