using System.Collections;
using Base.Resource;
using Engine;

/// <summary>
/// Loads resources under given parents after delays, each in its own routine started at start (a delay of 0 spawns
/// inside the start). When destroyed it stops the routines, destroys what it spawned that is still where it put it,
/// and then gives back one reference per loaded name, a missing resource's included. Main thread only.
/// </summary>
[TemplateComponent("DelaySpawner")]
public sealed class DelaySpawner : Component, ITemplateFields
{
    public SpawnInfo[]? delays;
    public List<string>? loadedResList;
    public List<Routine>? corList;

    private readonly List<(SceneObject Spawned, Transform? Parent)> spawnedList = new();

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    protected override void OnStarted()
    {
        if (delays == null || delays.Length == 0)
        {
            return;
        }

        loadedResList = new List<string>();
        corList = new List<Routine>();
        foreach (var info in delays)
        {
            if (info != null && !string.IsNullOrEmpty(info.resName))
            {
                corList.Add(StartRoutine(SpawnAfter(info)));
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (corList != null)
        {
            foreach (var routine in corList)
            {
                StopRoutine(routine);
            }

            corList.Clear();
        }

        // What it spawned goes before its references, so no bundle is collected under a live object.
        foreach (var (spawned, parent) in spawnedList)
        {
            if (spawned && spawned.Transform.Parent == parent && (parent != null || spawned.ActiveSelf))
            {
                SceneObject.DestroyNow(spawned);
            }
        }

        spawnedList.Clear();
        if (loadedResList != null)
        {
            foreach (var name in loadedResList)
            {
                ResManager.Singleton.ReturnObj(name);
            }

            loadedResList.Clear();
        }
    }

    private IEnumerator SpawnAfter(SpawnInfo info)
    {
        if (info.delay != 0f)
        {
            yield return new WaitSeconds(info.delay);
        }

        Spawn(info);
    }

    private void Spawn(SpawnInfo info)
    {
        var spawned = ResManager.Singleton.LoadObjSync(info.resName) as SceneObject;
        loadedResList?.Add(info.resName);
        if (spawned != null)
        {
            spawned.Transform.SetParent(info.parent, false);
            spawnedList.Add((spawned, info.parent));
        }
    }
}
