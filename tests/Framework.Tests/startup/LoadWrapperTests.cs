using Engine;

namespace Framework.Tests.Startup;

public sealed class LoadWrapperTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(LoadWrapper.MonoType.RoleModel, 1)]
    [InlineData(LoadWrapper.MonoType.Shadow, 2)]
    [InlineData(LoadWrapper.MonoType.AuditingHide, 3)]
    [InlineData(LoadWrapper.MonoType.Sound, 4)]
    public void Start_disables_and_reports_then_destroy_reports(LoadWrapper.MonoType kind, int value)
    {
        var calls = new List<string>();
        LoadWrapper.WrapperAwakeAction = (t, k, p) => calls.Add("awake " + t.SceneObject.Name + " " + k + " " + p);
        LoadWrapper.WrapperDesroyAction = (t, k, p) => calls.Add("destroy " + t.SceneObject.Name + " " + k + " " + p);

        var holder = new SceneObject("role");
        var wrapper = holder.AddComponent<LoadWrapper>();
        wrapper.wrapperType = kind;
        wrapper.param = "p1";
        Assert.Empty(calls);

        session.Step();
        Assert.False(wrapper.IsEnabled);
        Assert.Equal(["awake role " + value + " p1"], calls);

        session.Step(3);
        Assert.Single(calls);

        SceneObject.DestroyNow(holder);
        Assert.Equal(["awake role " + value + " p1", "destroy role " + value + " p1"], calls);
    }

    [Fact]
    public void Without_hooks_it_only_disables_itself()
    {
        var wrapper = new SceneObject("shadow").AddComponent<LoadWrapper>();
        Assert.Equal(LoadWrapper.MonoType.RoleModel, wrapper.wrapperType);
        session.Step();
        Assert.False(wrapper.IsEnabled);
        SceneObject.DestroyNow(wrapper.SceneObject);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_wrapper_still_switches_off()
    {
        LoadWrapper.WrapperAwakeAction = (_, _, _) => throw new InvalidOperationException("hook broke");
        var wrapper = new SceneObject("sound").AddComponent<LoadWrapper>();
        session.Step();
        Assert.False(wrapper.IsEnabled);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains("hook broke", StringComparison.Ordinal));
    }
}
