namespace Base.StartUp;

/// <summary>The steps of start-up's remote stage, in the order a full start enters them.</summary>
internal enum RemoteStep
{
    VersionConfig,
    Marker,
    LanguagePicker,
    Update,
    AppUpdate,
    Maintenance,
    Repair,
    ForcedUpdate,
    End,
}
