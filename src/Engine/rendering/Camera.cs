using System.Numerics;

namespace Engine;

/// <summary>
/// Looks along its object's forward axis (+Z) and draws what its culling mask lets through into its own picture,
/// which the renderer then runs through the post effects and puts into <see cref="ViewportRect"/> of the screen (or
/// into <see cref="TargetTexture"/>). Cameras draw in order of <see cref="Depth"/>. Main thread only.
/// </summary>
[TemplateComponent("Camera")]
public sealed class Camera : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? customProjection;
    private Matrix4x4? customView;

    public float Depth { get; set; }

    /// <summary>The part of the screen drawn into, from the lower left, as fractions of the screen (0, 0, 1, 1 is all of it).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The layers drawn: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear ClearMode { get; set; } = CameraClear.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawn into this texture instead of the screen, when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public CameraKind Kind { get; set; } = CameraKind.Game;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderSystem.Current.MainCamera();

    /// <summary>The camera drawing now, or null outside a camera's turn.</summary>
    public static Camera? Current => RenderSystem.Current.CurrentCamera;

    /// <summary>The size in pixels of the picture this camera draws.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            if (TargetTexture is { IsDestroyed: false } t)
            {
                return (t.Width, t.Height);
            }

            var sys = RenderSystem.Current;
            var r = ViewportRect;
            return (Math.Max(1, (int)MathF.Round(r.Width * sys.ScreenWidth)), Math.Max(1, (int)MathF.Round(r.Height * sys.ScreenHeight)));
        }
    }

    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize;
            return (float)w / h;
        }
    }

    /// <summary>World to view space (right-handed, looking down -Z); a set value stays until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => customView ?? ComputeView();
        set => customView = value;
    }

    /// <summary>View to clip space (OpenGL depth, −1 to 1); a set value stays until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? ComputeProjection();
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    public void ResetWorldToCameraMatrix() => customView = null;

    /// <summary>A world point in viewport terms: x and y from 0 to 1 from the lower left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        var w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3(((clip.X / w) + 1) * 0.5f, ((clip.Y / w) + 1) * 0.5f, -view.Z);
    }

    /// <summary>True when the camera draws objects of the layer.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>A perspective projection for OpenGL clip space.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An orthographic projection for OpenGL clip space, <paramref name="halfHeight"/> world units above and below the centre.</summary>
    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far) => new(
        1f / (halfHeight * aspect), 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    protected internal override void OnEnabled() => RenderSystem.Current.AddCamera(this);

    protected internal override void OnDisabled() => RenderSystem.Current.RemoveCamera(this);

    private Matrix4x4 ComputeView()
    {
        var t = Transform;
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    private Matrix4x4 ComputeProjection() => Orthographic
        ? Ortho(OrthographicSize, Aspect, NearClip, FarClip)
        : Perspective(FieldOfView, Aspect, NearClip, FarClip);
}
