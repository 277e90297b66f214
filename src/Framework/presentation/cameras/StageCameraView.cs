using System.Numerics;
using Engine;

/// <summary>
/// Switches the UI stage between the UI toolkit's orthographic stage camera and a perspective camera that frames
/// the same stage, 10 units high, exactly. The stage camera calls <see cref="Apply"/> after each screen-size change.
/// Main thread only.
/// </summary>
public sealed class StageCameraView : Component
{
    private const float Pi = 3.1415927f;
    private const float HalfStage = 5f;
    private const float Steps = 500f;

    /// <summary>The perspective stage camera.</summary>
    public static Camera? mCamera;

    /// <summary>The UI toolkit's stage camera.</summary>
    public static Camera? mOrtCamera;

    private static StageCamera? subscribed;

    /// <summary>Enables exactly one of the two cameras: the stage camera when <paramref name="orthographicCamera"/>, else the perspective one (each only when found).</summary>
    public static void ChangeCamera(bool orthographicCamera)
    {
        Lookup();
        if (mCamera)
        {
            mCamera!.IsEnabled = !orthographicCamera;
        }

        if (mOrtCamera)
        {
            mOrtCamera!.IsEnabled = orthographicCamera;
        }
    }

    /// <summary>
    /// Puts the perspective camera where a stage 10 units high fills its view, centred: (half the width to two
    /// decimals, −5, −5 / tan(fov / 2)). Without a perspective camera, or on a screen of no height, nothing moves.
    /// </summary>
    public static void Apply()
    {
        Lookup();
        if (!mCamera)
        {
            return;
        }

        if (mOrtCamera && !mOrtCamera!.IsEnabled)
        {
            ChangeCamera(true);
            ChangeCamera(false);
        }

        var w = Platform.ScreenWidth;
        var h = Platform.ScreenHeight;
        if (h <= 0)
        {
            return;
        }

        var x = MathF.Truncate((float)w / h * Steps) * HalfStage / Steps;
        var z = -HalfStage / MathF.Tan(mCamera!.FieldOfView / 2f * Pi / 180f);
        mCamera.Transform.LocalPosition = new Vector3(x, -HalfStage, z);
        mCamera.Orthographic = false;
    }

    protected override void OnCreated() => mCamera = GetComponent<Camera>();

    private static void Lookup()
    {
        if (!mCamera)
        {
            mCamera = Scene.FindObjectOfType<StageCameraView>()?.GetComponent<Camera>();
        }

        if (!mOrtCamera)
        {
            var stage = Scene.FindObjectOfType<StageCamera>();
            mOrtCamera = stage?.Camera;
            if (stage != null && !ReferenceEquals(stage, subscribed))
            {
                stage.Resized += Apply;
                subscribed = stage;
            }
        }
    }

    internal static void ResetForTests()
    {
        mCamera = null;
        mOrtCamera = null;
        subscribed = null;
    }
}
