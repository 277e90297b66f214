using Engine;

namespace Base.Resource;

/// <summary>A template loaded into a lit scene later: when it starts under the current holder's tag, its renderers take their lightmap entries.</summary>
[TemplateComponent("TemplateSceneItemHolder")]
public sealed class TemplateSceneItemHolder : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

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
