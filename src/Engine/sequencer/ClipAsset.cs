namespace Engine;

/// <summary>
/// The authored settings of a clip, stored in a <see cref="Timeline"/>: the public fields of a derived class (see
/// docs/bundle-format.md for the field types). When a player builds the sequence it asks each clip's asset for a
/// behaviour, handing it the player's reference resolver and the player's object (the owner); no behaviour (null)
/// means the clip does nothing.
/// </summary>
public abstract class ClipAsset
{
    /// <summary>Makes the clip's behaviour for one built sequence; null for none.</summary>
    public virtual IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => null;
}
