namespace Base.SDK;

/// <summary>
/// The iOS side of the maker's SDK. In this build every operation only warns that it works on an iOS device,
/// and the text operations return "". No state, no native call.
/// </summary>
public static class SdkIOSCaller
{
    internal const string OnlyOnDevice = "SdkIOSCaller需在ios真机上调用才有效";

    /// <summary>Binds the scene object that receives the SDK's replies.</summary>
    public static void doBindUObj(string goName) => warn();

    public static void doBindUObjAlt(string goName) => warn();

    public static void doLogin(string data) => warn();

    public static void doLoginAlt(string data) => warn();

    public static void doRecordUeserInfo(string data) => warn();

    public static void doRecordUeserInfoAlt(string data) => warn();

    public static void doLogout(string data) => warn();

    public static void doLogoutAlt(string data) => warn();

    public static void doPay(string data) => warn();

    public static void doPayAlt(string data) => warn();

    public static void doPoi(string data) => warn();

    public static string doGetMetaValue(string data)
    {
        warn();
        return string.Empty;
    }

    public static string doGetMetaValueAlt(string data)
    {
        warn();
        return string.Empty;
    }

    public static string doOtherCall(string data)
    {
        warn();
        return string.Empty;
    }

    public static string doOtherCallAlt(string data)
    {
        warn();
        return string.Empty;
    }

    private static void warn() => Debuger.Wrn(OnlyOnDevice);
}
