using Base;
using Base.SDK;
using Engine;

namespace Framework.Tests.Sdk;

public sealed class SdkIOSCallerTests : IDisposable
{
    private const string Warning = "SdkIOSCaller需在ios真机上调用才有效";

    private static readonly Dictionary<string, Func<string, string?>> Operations = new()
    {
        ["doBindUObj"] = d => Void(() => SdkIOSCaller.doBindUObj(d)),
        ["doBindUObjAlt"] = d => Void(() => SdkIOSCaller.doBindUObjAlt(d)),
        ["doLogin"] = d => Void(() => SdkIOSCaller.doLogin(d)),
        ["doLoginAlt"] = d => Void(() => SdkIOSCaller.doLoginAlt(d)),
        ["doRecordUeserInfo"] = d => Void(() => SdkIOSCaller.doRecordUeserInfo(d)),
        ["doRecordUeserInfoAlt"] = d => Void(() => SdkIOSCaller.doRecordUeserInfoAlt(d)),
        ["doLogout"] = d => Void(() => SdkIOSCaller.doLogout(d)),
        ["doLogoutAlt"] = d => Void(() => SdkIOSCaller.doLogoutAlt(d)),
        ["doPay"] = d => Void(() => SdkIOSCaller.doPay(d)),
        ["doPayAlt"] = d => Void(() => SdkIOSCaller.doPayAlt(d)),
        ["doPoi"] = d => Void(() => SdkIOSCaller.doPoi(d)),
        ["doGetMetaValue"] = SdkIOSCaller.doGetMetaValue,
        ["doGetMetaValueAlt"] = SdkIOSCaller.doGetMetaValueAlt,
        ["doOtherCall"] = SdkIOSCaller.doOtherCall,
        ["doOtherCallAlt"] = SdkIOSCaller.doOtherCallAlt,
    };

    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    public static TheoryData<string> Names => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_operation_warns_once_and_text_operations_return_empty(string name)
    {
        Debuger.SetWorking();
        var before = session.Engine.Logged(LogKind.Warning).Count;

        var result = Operations[name]("{\"any\":1}");

        var warnings = session.Engine.Logged(LogKind.Warning);
        Assert.Equal(before + 1, warnings.Count);
        Assert.Equal(Warning, warnings[^1]);
        Assert.Equal(name.StartsWith("doGetMetaValue", StringComparison.Ordinal) || name.StartsWith("doOtherCall", StringComparison.Ordinal) ? string.Empty : null, result);
        Assert.Equal(0, JavaBridge.OpenHandles);
    }

    private static string? Void(Action action)
    {
        action();
        return null;
    }
}
