using System.Numerics;
using Engine;

/// <summary>A clip that places one of the sequence owner's cameras for a skill shot when it starts playing.</summary>
public sealed class SkillCameraLookAsset : ClipAsset
{
    /// <summary>Look at the defending side's formation (true) or at the acting side's (false).</summary>
    public bool lookDefender = true;

    /// <summary>The look-at point relative to the base point.</summary>
    public Vector3 lookOffset;

    /// <summary>The camera's position relative to the base point.</summary>
    public Vector3 standOffset;

    public cameraType cameratype = cameraType.cam1;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        // An owner without that child leaves the camera unset, and the clip then does nothing.
        var index = (int)cameratype;
        var t = owner?.Transform;
        var camera = t != null && index >= 0 && index < t.ChildCount ? t.GetChild(index).SceneObject : null;
        return new SkillCameraLookBehaviour
        {
            lookDefender = lookDefender,
            lookOffset = lookOffset,
            standOffset = standOffset,
            cameraGo = camera,
        };
    }
}
