using System.Numerics;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Client;

/// <summary>
/// The sample skill show on the lit sample scene: the battle stage of the show's content with a hero and a banner
/// drawn as boxes, the sequence owner with its two skill cameras (the second a virtual camera with its own
/// post-processing extension), a camera brain and a circle wipe on the main camera, and the sequence playing. Main
/// thread only.
/// </summary>
public static class SkillShow
{
    /// <summary>Adds the show under the scene root and starts it; the player, or null (logged) when its content is damaged.</summary>
    public static TimelinePlayer? Add(SceneObject root, SceneObject mainCamera)
    {
        var bundle = Loaded(SkillShowContent.BundleKey) ?? Bundle.LoadFromMemory(SkillShowContent.Build());
        var stage = bundle?.LoadAsset<Template>(SkillShowContent.StageName)?.Instantiate();
        var sequence = bundle?.LoadAsset<Timeline>(SkillShowContent.SequenceName);
        var moves = bundle?.LoadAsset<AnimationSet>(SkillShowContent.AnimationSetName);
        if (stage == null || sequence == null || moves == null)
        {
            EngineLog.Error("the skill show's content is damaged");
            return null;
        }

        // The sound clip asks the resource front door for its sound; the show hands it the sound's bundle.
        var res = ResManager.Singleton;
        if (!res.IsResLoaded(SkillShowContent.SoundName))
        {
            res._OnABLoaded(SkillShowContent.SoundName, Loaded(SkillShowContent.SoundName) ?? Bundle.LoadFromMemory(SkillShowContent.BuildSound()));
        }

        var hero = stage.Transform.Find("Hero")!.SceneObject;
        Box(hero, new Vector3(0.6f, 1f, 0.6f), new Color(0.9f, 0.35f, 0.3f));
        Box(stage.Transform.Find("Banner")!.SceneObject, Vector3.One, new Color(0.3f, 0.5f, 0.95f));
        var animation = hero.AddComponent<AnimationPlayer>();
        animation.AddClips(moves);
        animation.Play("idle");

        var owner = new SceneObject("SkillShow");
        owner.Transform.SetParent(root.Transform, false);
        new SceneObject("cam0").Transform.SetParent(owner.Transform, false);
        var cam1 = new SceneObject("cam1");
        cam1.Transform.SetParent(owner.Transform, false);
        cam1.Transform.Position = mainCamera.Transform.Position;
        cam1.Transform.Rotation = mainCamera.Transform.Rotation;
        var virtualCamera = cam1.AddComponent<VirtualCamera>();
        var extension = cam1.AddComponent<PostProcessingExtension>();
        extension.Profile = new PostEffectProfile { Name = "SkillShow" };
        virtualCamera.AddExtension(extension);

        mainCamera.AddComponent<CameraBrain>();
        var wipe = mainCamera.AddComponent<WideScreenCircleFilter>();
        wipe.TweenTime = 0.8f;
        wipe.MaxSize = 1.2f;
        wipe.FadeIn();

        FightViewState.FriendDoingSkill = false;
        var player = owner.AddComponent<TimelinePlayer>();
        player.SetReference(SkillShowContent.CameraReference, cam1);
        player.Timeline = sequence;
        player.Play();
        return player;
    }

    /// <summary>The loaded bundle of a name, or null.</summary>
    internal static Bundle? Loaded(string name)
    {
        foreach (var b in Bundle.GetAllLoaded())
        {
            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    private static void Box(SceneObject o, Vector3 scale, Color colour)
    {
        o.Transform.LocalScale *= scale;
        o.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Cube();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        material.SetColor("_Color", colour);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
