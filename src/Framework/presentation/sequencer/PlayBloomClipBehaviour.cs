using Engine;

/// <summary>
/// Drives the bloom of a virtual camera: when the sequence starts it finds (or adds) the camera's post-processing
/// extension and the bloom of its profile and overrides the bloom's settings with the clip's; while the clip plays
/// the intensity goes from <see cref="startValue"/> to <see cref="endValue"/> over the clip's duration; at the pause
/// the ramp stops and the bloom stays on only while the sequence goes on playing. A camera whose extension has no
/// profile gets its own copy of the shared profile, so no camera ever empties another's. Main thread only.
/// </summary>
public sealed class PlayBloomClipBehaviour : ClipBehaviour
{
    public SceneObject? visualCam;
    public float startValue;
    public float endValue;
    public float threshold;
    public float softKnee;
    public float clamp;
    public float diffusion;
    public float anamorphicRatio;
    public Color color;
    public bool fastMode;
    public Texture? dirtTexture;
    public float dirtIntensity;

    /// <summary>The bloom settings driven, found or added in the extension's profile.</summary>
    public Bloom? bloom;

    /// <summary>The clip's duration in seconds, taken when it starts playing.</summary>
    public float maxTime;

    /// <summary>The running intensity ramp.</summary>
    public Tween? tween;

    public override void OnGraphStart()
    {
        if (!visualCam || visualCam!.GetComponent<VirtualCamera>() is not { } vcam)
        {
            return;
        }

        var ext = visualCam.GetComponent<PostProcessingExtension>();
        if (ext == null)
        {
            ext = visualCam.AddComponent<PostProcessingExtension>();
            vcam.AddExtension(ext);
        }

        if (ext.Profile == null)
        {
            var shared = PostProcessProfileSingleton.GetPostProcessProfile();
            if (shared == null)
            {
                return;
            }

            // A profile of its own, started empty from the shared one; the shared profile itself is never changed.
            ext.Profile = new PostEffectProfile { Name = shared.Name };
        }

        if (!ext.Profile.TryGetSettings<Bloom>(out var found))
        {
            found = ext.Profile.AddSettings<Bloom>();
            found.Active = true;
        }

        bloom = found;
        bloom.Threshold.Override(threshold);
        bloom.SoftKnee.Override(softKnee);
        bloom.Clamp.Override(clamp);
        bloom.Diffusion.Override(diffusion);
        bloom.AnamorphicRatio.Override(anamorphicRatio);
        bloom.Tint.Override(color);
        bloom.FastMode.Override(fastMode);
        bloom.DirtTexture.Override(dirtTexture);
        bloom.DirtIntensity.Override(dirtIntensity);
    }

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        maxTime = (float)info.Duration;
        tween?.Kill();
        tween = null;
        if (bloom == null)
        {
            return;
        }

        var target = bloom;
        target.Enabled.Override(true);
        tween = Tweens.Float(startValue, endValue, maxTime, v => target.Intensity.Override(v));
    }

    public override void OnBehaviourPause(ClipFrameInfo info)
    {
        tween?.Kill();
        tween = null;
        bloom?.Enabled.Override(info.EffectivePlayState == PlayState.Playing);
    }
}
