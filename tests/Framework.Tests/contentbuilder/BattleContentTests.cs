/*
 * Builds the sample battle content in memory and checks the bundles that come out of it, without
 * writing a package. Load turns the built bytes back into bundles keyed by name, and the first two
 * tests read their assets from that dictionary. The sequence test also places the stage in the
 * scene, because clips name scene objects by path and those paths have to end at real points. The
 * last test feeds broken descriptions to the same BattleContent.Build from a folder under the
 * session's root.
 */
using System.Numerics;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

public sealed class BattleContentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Follows each skill from its entry in the description to its timeline, sound, strike and
    /// effect. Unit paths, sequence names and durations come from BattleContent's own members, so a
    /// change there moves both sides of a check; the track and clip names and the bundle keys are
    /// written out here and must be changed by hand.
    /// </summary>
    [Fact]
    public void Each_skills_sequence_reads_from_its_bundle_with_its_clips_naming_the_battles_objects_and_resources()
    {
        var bundles = Load();
        Assert.Equal(["scenes/sample.9", "battle/skills.9", "battle/hit.9", "battle/fx_fire.9", "battle/skill_fire.9", "battle/fx_ice.9", "battle/skill_ice.9"], bundles.Keys);
        var skills = bundles["battle/skills.9"];

        // The stage's points, placed under the battle's root, are where the sequences look for them.
        var root = new SceneObject(BattleContent.RootName);
        var stage = skills.LoadAsset<Template>(BattleContent.StageName)!.Instantiate(root.Transform)!;
        // The root and the stage carry the builder's names because the effect's path is looked up
        // in the scene further down and must arrive at a point of this very stage.
        stage.Name = BattleContent.StageName;
        var station = StationMgr.Singleton!.StationNow!;
        Assert.Equal((1, 5, 5), (station.assistStationList.Count, station.friendStationList.Count, station.enemeyStationList.Count));
        Assert.Equal(BattleContent.PointPosition(false, 2), station.enemeyStationList[2].Position);

        var skillList = BattleContent.ReadSkills(Path.Combine(SamplesFolder(), BattleContent.FileName));
        Assert.Equal(["fire", "ice"], skillList.ConvertAll(k => k.Name));
        // A skill's position in the description is its id: SequenceName(id) has to give the
        // sequence of the entry at the same index.
        for (var id = 0; id < skillList.Count; id++)
        {
            var (_, _, attacker, target) = skillList[id];
            var sequence = skills.LoadAsset<Timeline>(BattleContent.SequenceName(id))!;
            Assert.Equal(BattleContent.StepSeconds + BattleContent.StrikeSeconds + BattleContent.StepSeconds, sequence.Duration, 5);
            var clips = new Dictionary<string, TimelineClip>();
            // Clips are keyed as track/clip, such as "move/in"; if two clips shared both names,
            // the later one would replace the earlier.
            foreach (var track in sequence.Tracks)
            {
                foreach (var clip in track.Clips)
                {
                    clips[track.Name + "/" + clip.Name] = clip;
                }
            }

            Assert.True(((SkillCameraLookAsset)clips["camera/shot"].Asset).lookDefender);
            var stepIn = (TweenMoveClipAsset)clips["move/in"].Asset;
            Assert.Equal(BattleContent.UnitPath(true, attacker), stepIn.path);
            var home = station.friendStationList[attacker].Position;
            var towards = Vector3.Normalize(station.enemeyStationList[target].Position - home);
            // Unit vectors with a dot product above 0.999 lie within about 2.6 degrees of each
            // other. A step of zero length normalises to NaN, which compares false, so it fails
            // here as well.
            Assert.True(Vector3.Dot(Vector3.Normalize(stepIn.movePath[0] - home), towards) > 0.999f, "the attacker does not step towards its target");
            Assert.Equal([home], ((TweenMoveClipAsset)clips["move/back"].Asset).movePath);

            var targetPath = BattleContent.UnitPath(false, target);
            Assert.Equal((targetPath, BattleContent.HurtAnimation), (((PlayAniClipAsset)clips["hurt/squash"].Asset).path, ((PlayAniClipAsset)clips["hurt/squash"].Asset).aniName));
            var sound = ((PlayAudioClipAsset)clips["sound/hit"].Asset).audioResName;
            // The resource name serves twice: with ".9" it is the bundle's key, without it the
            // name of the asset inside.
            Assert.True(bundles[sound + ".9"].LoadAsset<AudioClip>(sound)!.Length > 0.2f);

            // Without the game its strike stays a clip of the game's type, which names the unit hit.
            var strike = Assert.IsType<MissingClip>(clips["strike/strike"].Asset);
            Assert.Equal(BattleContent.StrikeClipType, strike.TypeName);
            Assert.Equal([("target", (object)targetPath)], strike.Fields);
            Assert.Equal(BattleContent.StepSeconds, clips["strike/strike"].Start, 5);

            // The effect goes to the target's point and comes from its own bundle's template.
            var effect = (AddGoClipAsset)clips["effect/sparks"].Asset;
            Assert.Same(station.enemeyStationList[target].SceneObject, Scene.FindByPath(effect.path));
            var fx = bundles[effect.goResName + ".9"].LoadAsset<Template>(effect.goResName)!.Instantiate()!;
            var scatter = fx.GetComponent<KvRandomInstance>()!;
            Assert.Same(fx.Transform.Find("spark")!.SceneObject, scatter.templet);
            Assert.Equal(8, scatter.Num);
            Assert.Equal((0.1f, BaseEffectMono.Never), (fx.GetComponent<BaseEffectMono>()!.SpawnDelay, fx.GetComponent<BaseEffectMono>()!.RecycleDelay));
            // Destroyed before the loop goes on, so one skill's effect is not left in the scene
            // when the next one is looked up and instantiated.
            SceneObject.DestroyNow(fx);
        }
    }

    [Fact]
    public void A_button_picture_is_opaque_in_its_middle_and_clear_in_its_corners()
    {
        var bundles = Load();
        foreach (var skill in new[] { "fire", "ice" })
        {
            var name = BattleContent.PictureName(skill);
            var texture = bundles[name + ".9"].LoadAsset<Texture>(name)!;
            Assert.Equal((BattleContent.PictureSize, BattleContent.PictureSize), (texture.Width, texture.Height));
            // Both alphas are compared exactly, so any softening of the shape's edge must reach
            // neither pixel (1, 1) nor the centre.
            Assert.Equal(0f, texture.GetPixel(1, 1).A);
            Assert.Equal(1f, texture.GetPixel(BattleContent.PictureSize / 2, BattleContent.PictureSize / 2).A);
        }
    }

    /// <summary>
    /// Each case pairs a description with a piece of the message it must cause. "Fire" is refused
    /// as a name although it is not empty, while "fire" gets as far as the complaints about
    /// attacker and colour; attacker 3 is one past the last allowed index; the last case is JSON
    /// cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{"skills": []}""", "lists no skill")]
    [InlineData("""{"skills": [{"name": "Fire", "color": "#FF0000"}]}""", "a skill needs a name")]
    [InlineData("""{"skills": [{"name": "fire", "color": "#FF0000", "attacker": 3}]}""", "from 0 to 2")]
    [InlineData("""{"skills": [{"name": "fire", "color": "red"}]}""", "must be a colour")]
    [InlineData("""{"skills": [""", "battle")]
    public void A_damaged_battle_description_is_refused_naming_its_file(string json, string why)
    {
        var folder = Path.Combine(session.Engine.Root, "content");
        Directory.CreateDirectory(folder);
        // A folder without a description gives no bundles and no error, which can only be checked
        // before the file is written.
        Assert.Empty(BattleContent.Build(folder));
        File.WriteAllText(Path.Combine(folder, BattleContent.FileName), json);
        var error = Assert.Throws<InvalidDataException>(() => BattleContent.Build(folder));
        Assert.Contains(BattleContent.FileName, error.Message, StringComparison.Ordinal);
        Assert.Contains(why, error.Message, StringComparison.Ordinal);
    }

    private static string SamplesFolder() => Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");

    /// <summary>
    /// Add throws on a repeated key, so no two built bundles may share one. Nothing is removed from
    /// the dictionary, so its keys come out in build order, which the first test compares.
    /// </summary>
    private static Dictionary<string, Bundle> Load()
    {
        var bundles = new Dictionary<string, Bundle>();
        foreach (var (key, bytes) in BattleContent.Build(SamplesFolder()))
        {
            var bundle = Bundle.LoadFromMemory(bytes)!;
            Assert.Equal(key, bundle.Name);
            bundles.Add(key, bundle);
        }

        return bundles;
    }
}
