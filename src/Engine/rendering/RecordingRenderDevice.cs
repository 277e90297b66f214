namespace Engine;

/// <summary>
/// A device without a screen: every call is recorded in <see cref="Records"/>, which each frame starts empty, so tests
/// check what would have been drawn. Main thread only.
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    /// <summary>The calls since the current frame began (or since the last <see cref="Records"/> clear).</summary>
    public List<RenderRecord> Records { get; } = new();

    /// <summary>Whether draws keep a copy of their material's values (off for measuring the renderer's own cost).</summary>
    public bool KeepValues { get; set; } = true;

    /// <summary>Whether anything is recorded at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The draws counted since the frame began, recorded or not.</summary>
    public int DrawCount { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Records.Clear();
        DrawCount = 0;
    }

    public void EndFrame()
    {
    }

    public void SetTarget(RenderTexture? target) => Add(new RenderRecord(RenderRecordKind.SetTarget, Target: target));

    public void Clear(bool depth, bool color, Color value) => Add(new RenderRecord(RenderRecordKind.Clear, Color: value));

    public void SetView(in ViewState view) => Add(new RenderRecord(RenderRecordKind.SetView));

    public void DrawMesh(in MeshDraw draw)
    {
        DrawCount++;
        if (Enabled)
        {
            Records.Add(new RenderRecord(RenderRecordKind.DrawMesh, Draw: draw, Material: draw.Material, Pass: draw.Pass, Values: Copy(draw.Material)));
        }
    }

    public void Blit(in BlitDraw blit)
    {
        DrawCount++;
        if (Enabled)
        {
            Records.Add(new RenderRecord(RenderRecordKind.Blit, blit.Destination, blit.Source, null, blit.Material, blit.Pass, Values: Copy(blit.Material), ScreenRect: blit.ScreenRect));
        }
    }

    public void BeginSample(string name) => Add(new RenderRecord(RenderRecordKind.BeginSample, Name: name));

    public void EndSample(string name) => Add(new RenderRecord(RenderRecordKind.EndSample, Name: name));

    public void Release(RenderTexture texture) => Add(new RenderRecord(RenderRecordKind.Release, Target: texture));

    /// <summary>The recorded calls of one kind, in order.</summary>
    public List<RenderRecord> Of(RenderRecordKind kind)
    {
        var list = new List<RenderRecord>();
        foreach (var r in Records)
        {
            if (r.Kind == kind)
            {
                list.Add(r);
            }
        }

        return list;
    }

    private void Add(RenderRecord record)
    {
        if (Enabled)
        {
            Records.Add(record);
        }
    }

    private Dictionary<string, MaterialValue>? Copy(Material m) => KeepValues ? new Dictionary<string, MaterialValue>(m.Values) : null;
}
