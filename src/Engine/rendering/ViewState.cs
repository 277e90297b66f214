using System.Numerics;

namespace Engine;

/// <summary>What a camera's draws share: its matrices and position, the scaled time, and the scene's lighting.</summary>
public readonly record struct ViewState(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    float Time,
    RenderSettings Settings,
    LightmapSettings Lightmaps);
