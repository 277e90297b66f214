using Base;

namespace Framework.Tests.ScriptHost;

public sealed class KeepAliveTests
{
    [Fact]
    public void The_kept_set_has_every_combination_and_each_can_be_made()
    {
        var kept = ParamKinds.KeptInstances().ToList();
        Assert.Equal(3430, kept.Count);
        Assert.Equal(kept.Count, kept.Distinct().Count());
        Assert.Contains(typeof(FourParam<object, IntEnum, bool, float>), kept);
        Assert.Contains(typeof(FiveParam<IntEnum, object, float, int, IntEnum>), kept);
        Assert.DoesNotContain(kept, t => t.GetGenericTypeDefinition() == typeof(FourParam<,,,>) && t.GetGenericArguments().Contains(typeof(short)));
        Assert.DoesNotContain(kept, t => t.GetGenericTypeDefinition() == typeof(FiveParam<,,,,>) && t.GetGenericArguments().Contains(typeof(bool)));
        Assert.Equal(typeof(TwoParam<int, int>), kept[10]);
        Assert.Equal(typeof(TwoParam<int, short>), kept[11]);
        new OneParamRef().refFunc();
        new TwoParamRef().refFunc();
        new ThreeParamRef().refFunc();
        new FourParamRef().refFunc();
        new FiveParamRef().refFunc();
    }

    [Fact]
    public void MyComparer_finds_any_two_values_equal()
    {
        Assert.Equal(0, new MyComparer<double>().Compare(1.0, 2.0));
        Assert.Throws<NotImplementedException>(() => new MyStateMachine().MoveNext());
    }

    [Theory]
    [InlineData("x", 3, "x_3")]
    [InlineData("x", -1, "x_-1")]
    public void Rename_appends_the_index(string name, int index, string expected) => Assert.Equal(expected, ILScriptNameID.Rename(name, index));
}
