namespace Engine;

/// <summary>
/// A list of drawing commands recorded now and run later by <see cref="Graphics.ExecuteCommandBuffer"/>, with the view
/// of the camera drawing now or, between cameras, of the camera that drew last. Main thread only.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = new();

    public string Name { get; set; } = string.Empty;

    public IReadOnlyList<RenderCommand> Commands => commands;

    /// <summary>True after <see cref="Release"/>; a released buffer records nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Forgets the recorded commands.</summary>
    public void Clear() => commands.Clear();

    /// <summary>Draws into the texture from here on (null: the screen).</summary>
    public void SetRenderTarget(RenderTexture? target) => Add(new RenderCommand(RenderCommandKind.SetRenderTarget, Target: target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color) =>
        Add(new RenderCommand(RenderCommandKind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor, Color: color));

    /// <summary>Draws a renderer's mesh (one sub-mesh) with a material's pass, wherever the renderer is now.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand(RenderCommandKind.DrawRenderer, Renderer: renderer, Material: material, SubMesh: subMesh, Pass: pass));
    }

    /// <summary>Copies a texture into a target through a material's pass (the copy shader without one; every pass for −1).</summary>
    public void Blit(object? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        Add(new RenderCommand(RenderCommandKind.Blit, Target: destination, Source: source, Material: material, Pass: pass));

    public void BeginSample(string name) => Add(new RenderCommand(RenderCommandKind.BeginSample, Name: name));

    public void EndSample(string name) => Add(new RenderCommand(RenderCommandKind.EndSample, Name: name));

    /// <summary>Forgets the commands for good.</summary>
    public void Release()
    {
        commands.Clear();
        IsReleased = true;
    }

    private void Add(in RenderCommand command)
    {
        if (!IsReleased)
        {
            commands.Add(command);
        }
    }
}
