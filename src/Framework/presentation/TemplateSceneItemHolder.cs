using Engine;

namespace Base.Resource;

/// <summary>A template loaded into a lit scene later: when it starts under the current holder's tag, its renderers take their lightmap entries.</summary>
public sealed class TemplateSceneItemHolder : Component
{
    public string holderTag = "default";
    public LightMapInfo[]? lightMapRenderArr;

    protected override void OnStarted()
    {
        var holder = TemplateSceneHolder.currentHolder;
        if (holder == null || holder.holderTag != holderTag || lightMapRenderArr == null)
        {
            return;
        }

        foreach (var info in lightMapRenderArr)
        {
            info?.Apply();
        }
    }
}
