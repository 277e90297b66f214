namespace Base;

/// <summary>The global event ids dispatched on <see cref="GED.ED"/>.</summary>
public enum BaseEventID
{
    /// <summary>The server list arrived (also after a failed fetch).</summary>
    ServerListLoaded = -1000,

    /// <summary>The notice arrived (also after a failed fetch).</summary>
    NoticeLoaded = -999,

    /// <summary>Dispatched by the game assembly only.</summary>
    MainCityDollyCmp = -998,

    /// <summary>The played-server history arrived and parsed as an array.</summary>
    LoginHistory = -997,
}
