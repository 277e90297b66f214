namespace Engine;

/// <summary>A component that fixes up its own state after <see cref="SceneCopy.Instantiate"/> copied its fields.</summary>
internal interface ICopyAware
{
    void AfterCopy();
}
