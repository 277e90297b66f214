namespace Engine;

/// <summary>A bundle asset holding animation clips by name (see docs/bundle-format.md); an animation player takes them all.</summary>
public sealed class AnimationSet : Asset
{
    private readonly AnimationClip[] clips;

    public AnimationSet(string name, IReadOnlyList<AnimationClip> clips)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(clips);
        this.clips = new AnimationClip[clips.Count];
        for (var i = 0; i < clips.Count; i++)
        {
            this.clips[i] = clips[i] ?? throw new ArgumentException("no clip at " + i, nameof(clips));
        }
    }

    public override AssetKind Kind => AssetKind.AnimationSet;

    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The first clip of a name, or null.</summary>
    public AnimationClip? Find(string name)
    {
        foreach (var c in clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }
}
