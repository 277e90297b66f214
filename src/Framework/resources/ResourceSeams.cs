namespace Base.Resource;

/// <summary>
/// The calls that the paths and loaders make into parts of the resource side that stand on top of them: the
/// dependency manager's language check and the creation of the bundle manager, which initialises the built-in
/// container. Until those parts are in place the defaults apply: no bundle has a language copy, and the built-in
/// container is initialised by whoever calls <see cref="BibManager.Init"/>. Main thread.
/// </summary>
internal static class ResourceSeams
{
    private static Func<string, bool> isDefLanguage = NoLanguageCopies;
    private static Action ensureBundleManager = Nothing;

    /// <summary>The dependency manager's <c>IsDefLanguage</c>(resName, ""): true when the bundle has a copy for the current language.</summary>
    internal static Func<string, bool> IsDefLanguageHook
    {
        get => isDefLanguage;
        set => isDefLanguage = value ?? NoLanguageCopies;
    }

    /// <summary>Touches the bundle manager's singleton, whose creation reads the built-in list and initialises <see cref="BibManager"/>.</summary>
    internal static Action EnsureBundleManagerHook
    {
        get => ensureBundleManager;
        set => ensureBundleManager = value ?? Nothing;
    }

    /// <summary>True when the bundle has a copy for the current resource language.</summary>
    internal static bool IsDefLanguage(string resName) => isDefLanguage(resName);

    /// <summary>Makes sure the bundle manager exists (and so the built-in container is initialised).</summary>
    internal static void EnsureBundleManager() => ensureBundleManager();

    internal static void ResetForTests()
    {
        isDefLanguage = NoLanguageCopies;
        ensureBundleManager = Nothing;
    }

    private static bool NoLanguageCopies(string resName) => false;

    private static void Nothing()
    {
    }
}
